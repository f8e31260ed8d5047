/*
 * Runs the game for its exit code; an ArgumentException prints its message and returns 2.
 */
using Tivoka.App;

try
{
    var options = AppOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(AppOptions.Usage);
        return 0;
    }
    return GameApp.Run(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
