using Tivoka.Server;
using Tivoka.Server.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommands.RunAsync(args[1..], Console.Out);

var app = TivokaServer.Build(args);
await TivokaServer.PrepareAsync(app);
await app.RunAsync();
return 0;

/// <summary>Entry point type, visible to the service tests.</summary>
public partial class Program;
