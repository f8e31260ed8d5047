using System.Diagnostics;
using Tivoka.Game.Shell;

namespace Tivoka.App;

/// <summary>
/// With TIVOKA_STARTUP_TRACE=1 the game writes to stderr when each step of its start is reached,
/// in milliseconds since the process started: the game's own code begun, the scene built, the first
/// frame presented, the first frame the player can use (the scene
/// built, no loading screen taking the touches; one that lets them through fades out over it).
/// scripts/measure-startup.sh reads these lines.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("TIVOKA_STARTUP_TRACE") == "1";
    private static bool _firstFrame;
    private static bool _usable;

    public static bool SceneBuilt { get; set; }

    public static void Mark(string step)
    {
        if (!On) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"startup {step} {since.TotalMilliseconds:F0} ms");
    }

    /// <summary>After every presented frame.</summary>
    public static void Presented()
    {
        if (!On || _usable) return;
        if (!_firstFrame)
        {
            _firstFrame = true;
            Mark("first-frame");
        }
        if (SceneBuilt && !LoadingOverlay.IsBlocking)
        {
            _usable = true;
            Mark("usable");
        }
    }
}
