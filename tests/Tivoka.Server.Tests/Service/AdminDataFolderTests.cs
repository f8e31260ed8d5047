/*
 * Runs the operator commands in-process against a temporary folder, new for each test case and
 * deleted after it, and judges them by exit code, printed text and what is left on disk.
 */
using Tivoka.Server.Admin;

namespace Tivoka.Server.Tests.Service;

/// <summary>Operator commands find the database of the game's own service and never make an empty one.</summary>
public sealed class AdminDataFolderTests : IDisposable
{
    private readonly string _gameData = Directory.CreateTempSubdirectory("tivoka-admin-").FullName;

    [Fact]
    public async Task TheGamesDataFolderReachesItsServiceDatabase()
    {
        var service = Path.Combine(_gameData, "service");
        var email = $"operator{Guid.NewGuid():N}@example.com";
        // The server is disposed when this statement ends, so the commands below must find the
        // account in what it stored.
        await using (var server = await TivokaServer.StartAsync(service))
            Assert.Equal("success", (await new GameClient(server).RegisterAsync(email, "secret-123")).Status);

        // The parent folder works only if the command also looks in its "service" subfolder.
        foreach (var folder in new[] { _gameData, service })
        {
            var (code, output) = await RunAsync("--data", folder, "accounts");
            Assert.Equal(0, code);
            Assert.Contains(email, output);
        }
    }

    [Theory]
    [InlineData("accounts")]
    [InlineData("check-ledger")]
    [InlineData("confirm", "nobody@example.com")]
    public async Task AFolderWithoutADatabaseIsRefusedAndStaysEmpty(params string[] command)
    {
        var (code, output) = await RunAsync(["--data", _gameData, .. command]);

        Assert.Equal(2, code);
        Assert.Contains("no database", output);
        // Catches a command that creates a file or subfolder before refusing.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_gameData));
    }

    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommands.RunAsync(args, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Without recursive, the delete would throw on the "service" folder left inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_gameData, recursive: true);
}
