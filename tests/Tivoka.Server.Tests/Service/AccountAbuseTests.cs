using System.Net;
using System.Text.Json.Nodes;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// What a stranger tries against other people's accounts: locking the owner out, registering their
/// address first, odd addresses that the mail library reads as another mailbox, the Host header in
/// mail links, and mail timing. Each test starts its own service, on each database.
/// </summary>
public abstract class AccountAbuseTests
{
    protected abstract bool Postgres { get; }

    private static readonly IPAddress Owner = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Stranger = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress OwnersNewDevice = IPAddress.Parse("127.0.0.3");

    private Task<ServiceHost> StartAsync(Dictionary<string, string?>? settings = null, TimeProvider? clock = null) =>
        ServiceHost.StartAsync(Postgres, settings, clock);

    [SkippableFact]
    public async Task StrangersWrongPasswordsDoNotLockTheOwnerOut()
    {
        var clock = new MovableClock();
        await using var host = await StartAsync(new() { ["Tivoka:Limits:AuthPerAccount"] = "10", ["Tivoka:Limits:LockedAccountSeconds"] = "30" }, clock);
        var owner = await GameClient.NewPlayerAsync(host);
        using var strangerHttp = GameClient.From(Stranger);
        // Claiming the owner's address changes nothing: without configured proxies the header is not read.
        var stranger = new GameClient(host.Server, strangerHttp) { Headers = { ["X-Forwarded-For"] = Owner.ToString() } };

        for (var i = 0; i < 11; i++)
            Assert.Equal(("error", "202", "Неверный e-mail или пароль"), Outcome(await stranger.LoginAsync(owner.Email, $"guess-{i:D4}")));
        var locked = await stranger.LoginAsync(owner.Email, "guess-more");
        Assert.Equal("202", locked.Code);
        Assert.StartsWith("Слишком много попыток", locked.Message);

        // The owner's known address gets in at once, and again, however often the stranger tries.
        Assert.Equal("success", (await new GameClient(host.Server).LoginAsync(owner.Email, "secret-123")).Status);
        Assert.StartsWith("Слишком много попыток", (await stranger.LoginAsync(owner.Email, "guess-again")).Message);
        Assert.Equal("success", (await new GameClient(host.Server).LoginAsync(owner.Email, "secret-123")).Status);

        // From an address the account has not seen, the correct password waits for the next checked turn.
        using var newDeviceHttp = GameClient.From(OwnersNewDevice);
        Assert.StartsWith("Слишком много попыток", (await new GameClient(host.Server, newDeviceHttp).LoginAsync(owner.Email, "secret-123")).Message);
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("success", (await new GameClient(host.Server, newDeviceHttp).LoginAsync(owner.Email, "secret-123")).Status);

        // A password change counts under its own key, not under the stranger's failures.
        var device = new GameClient(host.Server, newDeviceHttp);
        Assert.Equal("success", (await device.LoginAsync(owner.Email, "secret-123")).Status);
        Assert.Equal("success", (await device.PostAsync("password_reset_m",
            new JsonObject { ["token"] = device.Token, ["currentPassword"] = "secret-123", ["newPassword"] = "changed-123" })).Status);
    }

    private static (string, string, string) Outcome(Reply r) => (r.Status, r.Code, r.Message);

    /// <summary>The per-address limit counts the socket's address; X-Forwarded-For only from a configured proxy.</summary>
    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData("192.0.2.200", true)]
    [InlineData("127.0.0.1", false)]
    public async Task ForwardedForCountsOnlyBehindATrustedProxy(string? trustedProxies, bool limited)
    {
        await using var host = await StartAsync(new() { ["Tivoka:Limits:AuthPerAddress"] = "5", ["Tivoka:TrustedProxies"] = trustedProxies });
        var outcomes = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            var client = new GameClient(host.Server) { Headers = { ["X-Forwarded-For"] = $"198.51.100.{i + 1}" } };
            outcomes.Add((await client.LoginAsync($"nobody{i}@example.com", "wrong-pass")).Message);
        }
        Assert.Equal(limited ? 3 : 0, outcomes.Count(m => m.StartsWith("Слишком много попыток")));
    }

    /// <summary>A stranger registers the address first; the mailbox's owner registers again and the letter they open decides.</summary>
    [SkippableFact]
    public async Task ReRegisteringAPendingAddressSendsANewLetterThatDecides()
    {
        var clock = new MovableClock();
        await using var host = await StartAsync(clock: clock);
        var email = $"taken{Guid.NewGuid():N}@example.com";
        var stranger = new GameClient(host.Server);
        Assert.Equal("success", (await stranger.RegisterAsync(email, "strangers-1")).Status);
        // The letter is lost or its link runs out: registering again still works.
        clock.Advance(TimeSpan.FromDays(8));
        stranger.Token = (await stranger.RegisterAsync(email, "strangers-2")).Str("authToken");
        var owner = new GameClient(host.Server);
        var registered = await owner.RegisterAsync(email, "owners-pass");
        Assert.Equal("success", registered.Status);
        owner.Token = registered.Str("authToken");

        GameClient.LinkFromOutbox(host, email, "/activate?t=", atLeast: 3);
        var links = GameClient.LinksInOutbox(host, email, "/activate?t=");
        Assert.Equal(3, links.Distinct().Count());
        Assert.Contains("Почта подтверждена", await GameClient.SharedHttp.GetStringAsync(links[0]));
        foreach (var link in links)
            Assert.Equal(HttpStatusCode.NotFound, (await GameClient.SharedHttp.GetAsync(link)).StatusCode);

        Assert.Equal("202", (await new GameClient(host.Server).LoginAsync(email, "strangers-1")).Code);
        Assert.Equal("202", (await new GameClient(host.Server).LoginAsync(email, "strangers-2")).Code);
        Assert.Equal("205", (await stranger.TokenLoginAsync()).Code);
        Assert.Equal("success", (await owner.TokenLoginAsync()).Status);
        Assert.Equal("success", (await new GameClient(host.Server).LoginAsync(email, "owners-pass")).Status);

        // Once live, the address cannot be registered again.
        var again = await new GameClient(host.Server).RegisterAsync(email, "strangers-3");
        Assert.Equal(("error", "Этот адрес электронной почты уже зарегистрирован"), (again.Status, again.Message));
        Assert.Equal(3, GameClient.LinksInOutbox(host, email, "/activate?t=").Count);
    }

    [SkippableFact]
    public async Task APendingAddressGetsAFewLettersPerWindow()
    {
        await using var host = await StartAsync(new() { ["Tivoka:Limits:RegisterMailPerAccount"] = "3" });
        var email = $"flood{Guid.NewGuid():N}@example.com";
        var outcomes = new List<string>();
        for (var i = 0; i < 5; i++)
            outcomes.Add((await new GameClient(host.Server).RegisterAsync(email, $"password-{i}")).Status);
        Assert.Equal(["success", "success", "success", "error", "error"], outcomes);
        GameClient.LinkFromOutbox(host, email, "/activate?t=", atLeast: 3);
        await Eventually.TrueAsync(async () => (await host.QueuedMailAsync()).Count == 0, "the letters are out");
        Assert.Equal(3, GameClient.LinksInOutbox(host, email, "/activate?t=").Count);
    }

    private static readonly string[] OddAddresses =
    [
        "x1<me@example.com", "Me <me@example.com>", "a,b@example.com", "me@example.com,you@example.com", "a(b)@example.com",
        "me@example.com (x)", "a>b@example.com", "a;b@example.com", "a:b@example.com", "a[b@example.com", "me@[127.0.0.1]",
        "a\\b@example.com", "\"a b\"@example.com", "\"me\"@example.com", "me@example.com.", "me@example",
        "me@@example.com", "me@exa mple.com", "me@example.com\r\nBcc: x@example.com",
    ];

    /// <summary>An address the mail library reads otherwise, or cannot read, is refused before anything is saved or mailed.</summary>
    [SkippableFact]
    public async Task OddAddressesAreRefusedEverywhere()
    {
        await using var host = await StartAsync();
        var client = new GameClient(host.Server);
        foreach (var address in OddAddresses)
        {
            var registered = await client.RegisterAsync(address, "secret-123");
            Assert.True((200, "error", "Некорректный адрес электронной почты") == (registered.HttpStatus, registered.Status, registered.Message), $"register {address}: {registered.Json}");
            var reset = await client.PostAsync("password_reset_email", new JsonObject { ["email"] = address });
            Assert.True((200, "error", "Некорректный адрес электронной почты") == (reset.HttpStatus, reset.Status, reset.Message), $"reset {address}: {reset.Json}");
            var login = await client.LoginAsync(address, "secret-123");
            Assert.True((200, "202") == (login.HttpStatus, login.Code), $"login {address}: {login.Json}");
            Assert.Equal(1, (await host.AdminAsync("confirm", address)).Code);
        }
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM mail_queue"));
        Assert.Equal(0, await host.SqlScalarAsync("SELECT COUNT(*) FROM sessions"));
        Assert.Empty(GameClient.LinksInOutbox(host, "@", "/activate?t="));
        // The plain mailbox itself is fine: the rule refuses spellings, not mailboxes.
        Assert.Equal("success", (await client.RegisterAsync("me@example.com", "secret-123")).Status);
    }

    /// <summary>
    /// The reply does not wait for the SMTP server, so its time tells nothing about the address; the
    /// server holds every connection until the replies are in.
    /// </summary>
    [SkippableFact]
    public async Task ResetReplyDoesNotWaitForASlowSmtpServer()
    {
        await using var smtp = new FakeSmtpServer(hold: true);
        await using var host = await StartAsync(Smtp(smtp));
        var player = await GameClient.NewPlayerAsync(host);

        var reset = new GameClient(host.Server).PostAsync("password_reset_email", new JsonObject { ["email"] = player.Email });
        var unknown = new GameClient(host.Server).PostAsync("password_reset_email", new JsonObject { ["email"] = "nobody" + player.Email });
        var both = Task.WhenAll(reset, unknown);
        Assert.Same(both, await Task.WhenAny(both, Task.Delay(Eventually.Limit)));
        Assert.Equal(0, smtp.ReceivedCount);
        Assert.Equal(((await reset).Status, (await reset).Message), ((await unknown).Status, (await unknown).Message));

        smtp.Release();
        await Eventually.TrueAsync(() => smtp.ReceivedCount == 2, "the activation and the reset letter arrive");
        lock (smtp.Received)
            Assert.Contains("/reset?t=", smtp.Received[1].Message.TextBody);
        await Eventually.TrueAsync(async () => (await host.QueuedMailAsync()).Count == 0, "delivered letters leave the queue");
    }

    /// <summary>A letter the SMTP server turned away stays queued and is tried again after its delay.</summary>
    [SkippableFact]
    public async Task MailIsRetriedAfterAnSmtpFailure()
    {
        var clock = new MovableClock();
        await using var smtp = new FakeSmtpServer(refuseConnections: 1);
        await using var host = await StartAsync(Smtp(smtp), clock);
        var email = $"retry{Guid.NewGuid():N}@example.com";
        Assert.Equal("success", (await new GameClient(host.Server).RegisterAsync(email, "secret-123")).Status);

        // Claimed, a row's next_at is its lease; the failed attempt sets it to the retry delay.
        await Eventually.TrueAsync(async () => (await host.QueuedMailAsync()) is [{ Attempts: 1 } row] && row.NextAt - clock.GetUtcNow().ToUnixTimeSeconds() <= 60,
            "the first attempt failed and waits a minute for the next");
        Assert.Equal(0, smtp.ReceivedCount);

        clock.Advance(TimeSpan.FromSeconds(61));
        await Eventually.TrueAsync(() => smtp.ReceivedCount == 1, "the letter is sent on its retry");
        await Eventually.TrueAsync(async () => (await host.QueuedMailAsync()).Count == 0, "the delivered letter leaves the queue");
        lock (smtp.Received)
            Assert.Equal(email, smtp.Received[0].Message.To.Mailboxes.Single().Address);
        Assert.Equal(2, smtp.Connections);
    }

    /// <summary>Letters queued when the service stopped go out after the next start, once each.</summary>
    [SkippableFact]
    public async Task QueuedMailSurvivesARestart()
    {
        await using var smtp = new FakeSmtpServer(hold: true);
        await using var host = await StartAsync(Smtp(smtp));
        var email = $"later{Guid.NewGuid():N}@example.com";
        Assert.Equal("success", (await new GameClient(host.Server).RegisterAsync(email, "secret-123")).Status);
        await Eventually.TrueAsync(() => smtp.Connections == 1, "the sender is waiting for the server");
        await host.StopAsync();
        Assert.Single(await host.QueuedMailAsync());

        smtp.Release();
        await host.StartAgainAsync();
        await Eventually.TrueAsync(async () => (await host.QueuedMailAsync()).Count == 0, "the letter is out after the restart");
        Assert.Equal(1, smtp.ReceivedCount);
    }

    private static Dictionary<string, string?> Smtp(FakeSmtpServer smtp) => new()
    {
        ["Tivoka:Smtp:Host"] = "127.0.0.1",
        ["Tivoka:Smtp:Port"] = $"{smtp.Port}",
        ["Tivoka:Smtp:StartTls"] = "false",
    };
}

public sealed class SqliteAccountAbuseTests : AccountAbuseTests
{
    protected override bool Postgres => false;
}

public sealed class PostgresAccountAbuseTests : AccountAbuseTests
{
    protected override bool Postgres => true;
}
