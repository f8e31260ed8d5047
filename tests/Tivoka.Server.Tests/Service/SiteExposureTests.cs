/*
 * Starts the service with different settings and checks, over HTTP, in its saved letters and on
 * disk, what it lets others see. Each test starts a host of its own, since the settings under test
 * are passed to ServiceHost.StartAsync, and disposes it at the end. The outbox and mail link tests
 * register an account through GameClient, take the link from the outbox with LinkFromOutbox and
 * compare it with a page or an expected address. The file mode test restarts its host over the
 * same data folder, and the reset form test needs no account.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Server.Api;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// What the site shows and writes that would hand accounts to others: the outbox with its live
/// links, mail links that follow the request's Host header, data files other local users can read.
/// </summary>
public sealed class SiteExposureTests
{
    /// <summary>
    /// Has to match the page's heading to the letter; the rows that expect a listed outbox fail if
    /// the two drift apart, so the rows that expect none keep their meaning.
    /// </summary>
    private const string OutboxHeading = "Почта (локальный ящик)";

    /// <summary>
    /// The address the client is set up with. OwnNetworkAddress also changes where the service
    /// listens and which address the page is opened by.
    /// </summary>
    public enum From { Loopback, SecondLoopback, OwnNetworkAddress }

    /// <summary>Only the game's own service lists the outbox, and only to this machine, unless a setting says otherwise.</summary>
    [SkippableTheory]
    [InlineData(true, null, From.Loopback, true)]
    [InlineData(true, null, From.SecondLoopback, true)]
    [InlineData(true, null, From.OwnNetworkAddress, false)]
    [InlineData(true, "false", From.Loopback, false)]
    [InlineData(false, null, From.Loopback, false)]
    [InlineData(false, null, From.OwnNetworkAddress, false)]
    [InlineData(false, "true", From.Loopback, true)]
    public async Task OutboxIsListedOnlyForTheLocalPlayer(bool embedded, string? showOutbox, From from, bool listed)
    {
        // Stays null for both loopback cases, so below it also decides the listening address, the
        // page's address and the client's address.
        var network = from == From.OwnNetworkAddress ? NetworkAddress() : null;
        Skip.If(from == From.OwnNetworkAddress && network is null, "this machine has no network address besides loopback");
        var settings = new Dictionary<string, string?> { ["Tivoka:ShowOutbox"] = showOutbox };
        // Listening on all IPv4 interfaces makes the service reachable by the network address;
        // port 0 lets the system pick a free one.
        if (network is not null)
            settings["urls"] = "http://0.0.0.0:0";
        await using var host = await ServiceHost.StartAsync(false, settings, embedded: embedded);
        // Only the host part is swapped, so the port the system picked is kept.
        var root = network is null ? host.Server.BaseUrl : new UriBuilder(host.Server.BaseUrl) { Host = network.ToString() }.Uri;
        using var http = GameClient.From(network ?? IPAddress.Parse(from == From.Loopback ? "127.0.0.1" : "127.0.0.2"));
        var email = $"o{Guid.NewGuid():N}@example.com";
        Assert.Equal("success", (await new GameClient(new Uri(root, WebApi.Path).ToString(), http).RegisterAsync(email, "secret-123")).Status);
        // Read from the host's outbox and not from the page, so the link is known also in the
        // cases where the page must not show it.
        var link = GameClient.LinkFromOutbox(host, email, "/activate?t=");

        var page = await http.GetStringAsync(root);
        // Asserted in every case, so an outbox missing from some other or failed page does not
        // count as hidden.
        Assert.Contains("Помощь", page);
        Assert.Equal(listed, page.Contains(OutboxHeading));
        // Only the part from /activate?t= on is compared, because the link's host may differ from
        // the address the page was opened by.
        Assert.Equal(listed, page.Contains(link[link.IndexOf("/activate?t=", StringComparison.Ordinal)..]));
    }

    /// <summary>
    /// Looks at the addresses of the machine's name first, then at those of each interface, as the
    /// name may resolve to loopback alone. Gives the first IPv4 address that is not loopback, or
    /// null, which skips the case.
    /// </summary>
    private static IPAddress? NetworkAddress() =>
        Dns.GetHostAddresses(Dns.GetHostName()).Concat(System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address))
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    /// <summary>A reset asked for under someone else's host name still links to the site's own address.</summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("https://tivoka.example/game/")]
    public async Task MailLinksIgnoreTheRequestsHost(string? publicUrl)
    {
        await using var host = await ServiceHost.StartAsync(false, new Dictionary<string, string?> { ["Tivoka:PublicUrl"] = publicUrl }, embedded: false);
        // The links of this service's letters point elsewhere, so the operator confirms the account.
        var player = new GameClient(host.Server);
        var email = $"h{Guid.NewGuid():N}@example.com";
        Assert.Equal("success", (await player.RegisterAsync(email, "secret-123")).Status);
        Assert.Equal(0, (await host.AdminAsync("confirm", email)).Code);
        Assert.Equal("success", (await player.LoginAsync(email, "secret-123")).Status);
        // The host and the scheme are both forged, so a link built from any of these three headers
        // would fail the prefix check below.
        var attacker = new GameClient(host.Server)
        {
            Headers = { ["Host"] = "attacker.example", ["X-Forwarded-Host"] = "attacker.example", ["X-Forwarded-Proto"] = "https" },
        };
        Assert.Equal("success", (await attacker.PostAsync("password_reset_email", new JsonObject { ["email"] = email })).Status);

        var link = GameClient.LinkFromOutbox(host, email, "/reset?t=");
        // The configured address wins and keeps its path: one that ends in /game/ gives links with
        // /game/reset?t=. With none set, the address the host listens on is expected.
        var site = publicUrl?.TrimEnd('/') ?? host.Server.BaseUrl.ToString().TrimEnd('/');
        Assert.StartsWith(site + "/reset?t=", link);
        // Photo addresses in replies come from the same place.
        player.Headers["Host"] = "attacker.example";
        var upload = await player.UploadPhotoAsync(ClickFlowTests.Jpeg(64, 64));
        Assert.StartsWith(site + "/photos/", upload.Str("file_path"));
    }

    /// <summary>The data folder holds session keys and mails with live links: only its owner may read it, also after an older version left it open.</summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task DataFilesAreOwnerOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        await using var host = await ServiceHost.StartAsync(false);
        // Registering writes to the database and sends a letter, the two kinds of file
        // AssertOwnerOnly insists on finding.
        await GameClient.NewPlayerAsync(host);
        AssertOwnerOnly(host.DataDir);

        await host.StopAsync();
        // Opens folders to 755 and files to 644 while the service is stopped, so the restart has
        // to close entries that already exist. The folder itself is appended because the listing
        // holds only what is inside it.
        foreach (var entry in Directory.GetFileSystemEntries(host.DataDir, "*", SearchOption.AllDirectories).Append(host.DataDir))
            File.SetUnixFileMode(entry, Directory.Exists(entry) ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100);
        await host.StartAgainAsync();
        // Adds new files after the restart, so old and new entries are checked together.
        await GameClient.NewPlayerAsync(host);
        AssertOwnerOnly(host.DataDir);
    }

    /// <summary>
    /// Call it while the host runs and after a player has registered: SQLite normally deletes the
    /// -wal file when its last connection closes, and the first two checks need that file and a
    /// letter to exist.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertOwnerOnly(string dataDir)
    {
        var entries = Directory.GetFileSystemEntries(dataDir, "*", SearchOption.AllDirectories).Append(dataDir).ToList();
        Assert.Contains(entries, e => e.EndsWith("tivoka.db-wal", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.EndsWith(".eml", StringComparison.Ordinal));
        foreach (var entry in entries)
        {
            // The modes must match exactly: 700 for a folder, which needs the execute bit to be
            // entered, and 600 for a file.
            var expected = Directory.Exists(entry) ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.True(File.GetUnixFileMode(entry) == expected, $"{entry}: {File.GetUnixFileMode(entry)}");
        }
    }

    /// <summary>The reset form's POST with a body that is no form gets the Russian error page.</summary>
    [Theory]
    [InlineData("application/json", "{\"t\":\"x\"}")]
    [InlineData("text/plain", "t=x&password=a")]
    [InlineData(null, "t=x")]
    [InlineData("multipart/form-data", "no boundary")]
    [InlineData("multipart/form-data; boundary=zz", "--zz\r\nbroken")]
    [InlineData("application/x-www-form-urlencoded", "t=%zz&%%%=")]
    public async Task ResetPostWithoutAFormGetsAnErrorPage(string? contentType, string body)
    {
        await using var host = await ServiceHost.StartAsync(false);
        // Raw bytes carry no content type of their own, whereas StringContent would add
        // text/plain, so the null case really sends none.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType is not null)
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        var reply = await GameClient.SharedHttp.PostAsync(new Uri(host.Server.BaseUrl, "/reset"), content);
        // A range, since a body that is no form and a form without a working token may be refused
        // with different codes; a 200 or a 500 still fails.
        Assert.InRange((int)reply.StatusCode, 400, 404);
        Assert.Contains("Ссылка недействительна", await reply.Content.ReadAsStringAsync());
    }
}
