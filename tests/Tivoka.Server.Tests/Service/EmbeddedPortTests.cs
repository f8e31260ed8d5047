/*
 * Checks that EmbeddedPort.Choose gives a data folder the same port again while it is usable, and
 * otherwise picks and stores another. Two tests run the server twice on one folder, registering a
 * player in the first run and following the activation link in the second, once on the kept port
 * and once on a new one. The theory calls Choose alone on a port file prepared by hand.
 */
using System.Net;
using System.Net.Sockets;

namespace Tivoka.Server.Tests.Service;

/// <summary>The service inside the game keeps its port per data folder, so the links in its letters outlive a restart.</summary>
public sealed class EmbeddedPortTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory case, so no case sees a port stored by
    /// another.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tivoka-port-").FullName;

    [Fact]
    public async Task ALetterSentBeforeARestartActivatesAfterIt()
    {
        var port = EmbeddedPort.Choose(_dataDir);
        var settings = new Dictionary<string, string?> { ["urls"] = $"http://127.0.0.1:{port}" };
        var email = $"late{Guid.NewGuid():N}@example.com";

        var first = await TivokaServer.StartAsync(_dataDir, settings);
        Assert.Equal("success", (await new GameClient(first).RegisterAsync(email, "secret-123")).Status);
        // The stop must come before the next Choose: while the first server listens, its port
        // counts as taken and would be replaced.
        await first.StopAsync();

        // The player closed the game before opening the letter; the next start listens where it linked to.
        Assert.Equal(port, EmbeddedPort.Choose(_dataDir));
        await using var second = await TivokaServer.StartAsync(_dataDir, settings);
        // Only the first run registered this address, so the link found is the one written before
        // the restart.
        var link = GameClient.LinkFromOutbox(_dataDir, email, "/activate?t=");
        Assert.StartsWith($"http://127.0.0.1:{port}/", link);
        Assert.Equal(HttpStatusCode.OK, (await GameClient.SharedHttp.GetAsync(link)).StatusCode);
        Assert.Equal("success", (await new GameClient(second).LoginAsync(email, "secret-123")).Status);
    }

    [Fact]
    public async Task WhenItsPortIsTakenTheOutboxShowsEarlierLettersAtTheNewAddress()
    {
        var port = EmbeddedPort.Choose(_dataDir);
        var email = $"moved{Guid.NewGuid():N}@example.com";
        var first = await TivokaServer.StartAsync(_dataDir, new Dictionary<string, string?> { ["urls"] = $"http://127.0.0.1:{port}" });
        Assert.Equal("success", (await new GameClient(first).RegisterAsync(email, "secret-123")).Status);
        var oldLink = GameClient.LinkFromOutbox(_dataDir, email, "/activate?t=");
        await first.StopAsync();

        // Takes the port between the two runs, which forces Choose to move; it stays held until
        // the test ends.
        using var squatter = new TcpListener(IPAddress.Loopback, port);
        squatter.Start();
        var moved = EmbeddedPort.Choose(_dataDir);
        await using var second = await TivokaServer.StartAsync(_dataDir, new Dictionary<string, string?> { ["urls"] = $"http://127.0.0.1:{moved}" });
        var page = await GameClient.SharedHttp.GetStringAsync($"http://127.0.0.1:{moved}/");

        // Only the address part is swapped, so the path and the t value must be the ones from the
        // earlier letter.
        var shown = oldLink.Replace($"http://127.0.0.1:{port}/", $"http://127.0.0.1:{moved}/");
        Assert.Contains($"href=\"{shown}\"", page);
        Assert.DoesNotContain($":{port}/activate", page);
        Assert.Equal(HttpStatusCode.OK, (await GameClient.SharedHttp.GetAsync(shown)).StatusCode);
        Assert.Equal("success", (await new GameClient(second).LoginAsync(email, "secret-123")).Status);
    }

    [Theory]
    [InlineData("taken")]
    [InlineData("garbage")]
    [InlineData("80")]
    public void AnUnusablePortIsReplacedAndStored(string kind)
    {
        // Port 0 lets the system pick a free port. The listener keeps it in all three cases,
        // though only "taken" writes it to the file.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;
        File.WriteAllText(Path.Combine(_dataDir, EmbeddedPort.FileName), kind switch
        {
            "taken" => taken.ToString(),
            "garbage" => "not a port\n",
            _ => kind,
        });

        var chosen = EmbeddedPort.Choose(_dataDir);

        Assert.NotEqual(taken, chosen);
        // Rules out the stored 80 along with the other ports up to 1023, which many systems
        // reserve for privileged processes.
        Assert.True(chosen > 1023);
        // The file must hold the bare digits, with no line break after them.
        Assert.Equal(chosen.ToString(), File.ReadAllText(Path.Combine(_dataDir, EmbeddedPort.FileName)));
        // A second call must come back to the stored port, not pick a fresh one.
        Assert.Equal(chosen, EmbeddedPort.Choose(_dataDir));
    }

    /// <summary>
    /// Runs after the test method has ended, so a server declared with await using is already
    /// disposed when its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A pooled database handle may still hold a file; the temp cleaner takes it.
        }
    }
}
