/*
 * Walks accounts through registration, confirmation, login, clicks, referral codes and password
 * changes by sending the game client's requests and comparing replies, letters and web pages. The
 * tests sit in an abstract class, and each concrete class at the end runs them against its own
 * database fixture. Tests of one class share that fixture, so each makes its own accounts with
 * fresh addresses. Steps within a test build on each other: clicks and tokens from earlier
 * requests decide what later ones must return.
 */
using System.Text.Json.Nodes;

namespace Tivoka.Server.Tests.Service;

/// <summary>Registration, confirmation, login and the session codes, over real HTTP, on each database.</summary>
public abstract class AccountFlowTests(ServiceFixture fixture)
{
    [SkippableFact]
    public async Task RegisterConfirmLoginAndEarn()
    {
        var host = await fixture.GetAsync();
        var email = $"new{Guid.NewGuid():N}@example.com";
        var client = new GameClient(host.Server);

        // Registers in upper case while the later steps use lower case. The login further down
        // returns the lower-case address, so both spellings must lead to one account.
        var registered = await client.RegisterAsync(email.ToUpperInvariant(), "secret-123");
        Assert.Equal("success", registered.Status);
        Assert.NotEmpty(registered.Str("authToken"));
        Assert.NotNull(registered.Date);

        // A pending address may register again: a new session and a new letter.
        var again = await client.RegisterAsync(email, "other-pass-1");
        Assert.Equal("success", again.Status);
        Assert.NotEqual(registered.Str("authToken"), again.Str("authToken"));
        // The client's activation probe finds the unconfirmed account; the registration token waits too.
        var probe = await client.PostAsync("auth", new JsonObject { ["login"] = email, ["password"] = "secret-123", ["uid_device"] = "" });
        Assert.Equal(("error", "201"), (probe.Status, probe.Code));
        // GetValue<int> throws on a JSON string, so this also pins the code as a number in the
        // reply body.
        Assert.Equal(201, probe.Body["code"]!.GetValue<int>());
        // Goes back to the first registration's token: the second registration has not ended that
        // session, which still answers 201, waiting for confirmation.
        client.Token = registered.Str("authToken");
        Assert.Equal("201", (await client.TokenLoginAsync()).Code);

        // The first registration's letter decides; the second's link dies with it.
        GameClient.LinkFromOutbox(host, email, "/activate?t=", atLeast: 2);
        // The call above is made for its atLeast: 2, since the index below needs both letters.
        var links = GameClient.LinksInOutbox(host, email, "/activate?t=");
        // The list runs newest first, so index 1 is the older letter. Opening it makes the first
        // password, secret-123, the one that logs in below; with index 0 it would be other-pass-1.
        var link = links[1];
        var page = await GameClient.SharedHttp.GetStringAsync(link);
        Assert.Contains("Почта подтверждена", page);
        // A link works once: the opened one is spent, and confirming the account also ends the
        // unopened one.
        Assert.Equal(404, (int)(await GameClient.SharedHttp.GetAsync(link)).StatusCode);
        Assert.Equal(404, (int)(await GameClient.SharedHttp.GetAsync(links[0])).StatusCode);

        var login = await client.LoginAsync(email, "secret-123");
        Assert.Equal("success", login.Status);
        Assert.Equal(email, login.Str("user"));
        Assert.Equal(64, login.Str("ekey").Length);

        var profile = await client.TokenLoginAsync();
        Assert.Equal("success", profile.Status);
        // A login by token hands out no new token; the client goes on with the one it has.
        Assert.False(profile.Body.ContainsKey("token"));
        Assert.Equal(0, profile.Clicks);
        Assert.Equal("0", profile.Str("friends"));
        Assert.Equal(8, profile.Str("referral_code").Length);
        // The first nickname is everyone's to see in the rating: nothing of the address.
        Assert.Matches(@"^Игрок \d{6}$", profile.Str("nickname"));
        Assert.IsType<JsonArray>(profile.Body["boosters"]);
        Assert.Equal(0, profile.Body["donate2_left"]!.GetValue<long>());

        // The client sends an increment and gets the new total back: 10, then 10 + 5 = 15. inGame
        // is not summed: after 65 and 70 the profile shows 70, not 135.
        Assert.Equal(10, (await client.ClicksAsync(10, inGame: 65)).Clicks);
        var second = await client.ClicksAsync(5, inGame: 70);
        Assert.Equal(15, second.Clicks);
        Assert.Equal(0, second.Body["autoclicker"]!.GetValue<int>());
        Assert.Equal(70, (await client.TokenLoginAsync()).Body["inGame"]!.GetValue<long>());
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    [SkippableFact]
    public async Task WrongCredentialsGet202WithOneMessage()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var stranger = new GameClient(host.Server);
        var wrongPassword = await stranger.LoginAsync(player.Email, "not-the-password");
        var unknown = await stranger.LoginAsync("nobody" + player.Email, "secret-123");
        Assert.Equal(("error", "202"), (wrongPassword.Status, wrongPassword.Code));
        Assert.Equal(("error", "202"), (unknown.Status, unknown.Code));
        // The same message for a wrong password and an unknown address keeps the reply from
        // telling whether the address has an account.
        Assert.Equal(wrongPassword.Message, unknown.Message);
        Assert.False(wrongPassword.Body.ContainsKey("token"));
    }

    [SkippableFact]
    public async Task LoginElsewhereEndsTheOldSessionWith208()
    {
        var host = await fixture.GetAsync();
        var first = await GameClient.NewPlayerAsync(host);
        Assert.Equal(3, (await first.ClicksAsync(3)).Clicks);

        var second = new GameClient(host.Server);
        Assert.Equal("success", (await second.LoginAsync(first.Email, "secret-123")).Status);

        // These 4 clicks are refused and must not be counted. The account holds 3, so the new
        // session's 4 bring it to 7; had the refused ones counted, it would be 11.
        var kicked = await first.ClicksAsync(4);
        Assert.Equal(("error", "208"), (kicked.Status, kicked.Str("code")));
        Assert.Equal(208, (await first.TokenLoginAsync()).Body["code"]!.GetValue<int>());
        Assert.Equal(7, (await second.ClicksAsync(4)).Clicks);
    }

    [SkippableFact]
    public async Task ReferralCodeOncePerAccountAndNotOwn()
    {
        var host = await fixture.GetAsync();
        var inviter = await GameClient.NewPlayerAsync(host);
        var friend = await GameClient.NewPlayerAsync(host);
        var inviterCode = (await inviter.TokenLoginAsync()).Str("referral_code");
        var ownCode = (await friend.TokenLoginAsync()).Str("referral_code");

        Task<Reply> Activate(string code) => friend.PostAsync("activate_refcode", new JsonObject { ["referralCode"] = code, ["token"] = friend.Token });
        // The refused codes come first to show that a failed try does not use up the account's one
        // activation.
        Assert.Equal("error", (await Activate(ownCode)).Status);
        Assert.Equal("error", (await Activate("NOSUCHCODE")).Status);
        // Letter case does not matter in a code: the lower-case spelling is accepted.
        Assert.Equal("success", (await Activate(inviterCode.ToLowerInvariant())).Status);
        Assert.Equal("error", (await Activate(inviterCode)).Status);

        var inviterProfile = await inviter.TokenLoginAsync();
        Assert.Equal("1", inviterProfile.Str("friends"));
        // The inviter gets 1000 and the friend 500, once. A second payment from the repeated
        // activation would show here as 2000 and 1000.
        Assert.Equal(1000, inviterProfile.Clicks);
        Assert.Equal(500, (await friend.TokenLoginAsync()).Clicks);
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    [SkippableFact]
    public async Task PasswordChangeAndResetPage()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        Task<Reply> Change(string current, string next) => player.PostAsync("password_reset_m",
            new JsonObject { ["token"] = player.Token, ["currentPassword"] = current, ["newPassword"] = next });
        // Both refusals must leave the password as it was, because the third call still gives
        // secret-123 as the current one.
        Assert.Equal("error", (await Change("wrong-pass", "changed-123")).Status);
        Assert.Equal("error", (await Change("secret-123", "short")).Status);
        Assert.Equal("success", (await Change("secret-123", "changed-123")).Status);
        // Changing the password from inside the game keeps the session that asked for it, unlike
        // the reset by mail below.
        Assert.Equal("success", (await player.ClicksAsync(1)).Status);

        // The reset mail is asked for in the packed-form style.
        var anonymous = new GameClient(host.Server);
        // The packed JSON travels as the form field "data" here, so the server has to unpack this
        // request from a form.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = anonymous.Pack(new JsonObject { ["email"] = player.Email }.ToJsonString()) });
        var mailed = await anonymous.SendAsync(new HttpRequestMessage(HttpMethod.Post, anonymous.Url("password_reset_email")) { Content = form });
        Assert.Equal("success", mailed.Status);

        var link = GameClient.LinkFromOutbox(host, player.Email, "/reset?t=");
        Assert.Contains("Новый пароль", await GameClient.SharedHttp.GetStringAsync(link));
        // Skips the two characters of "t=" and takes the rest of the link, which holds only while
        // t is its last parameter.
        var token = link[(link.IndexOf("t=", StringComparison.Ordinal) + 2)..];
        // A lambda rather than a value, so each of the two posts gets its own content with the
        // same token and passwords.
        var post = () => new FormUrlEncodedContent(new Dictionary<string, string> { ["t"] = token, ["password"] = "after-reset-1", ["password2"] = "after-reset-1" });
        var reset = await GameClient.SharedHttp.PostAsync(new Uri(host.Server.BaseUrl, "/reset"), post());
        Assert.Contains("Пароль изменён", await reset.Content.ReadAsStringAsync());
        // The token is spent by the first post, so the same form gets 404.
        Assert.Equal(404, (int)(await GameClient.SharedHttp.PostAsync(new Uri(host.Server.BaseUrl, "/reset"), post())).StatusCode);

        // A reset by mail ends the sessions opened before it: the player's old token now gets 205,
        // and the previous password gets 202.
        Assert.Equal("205", (await player.ClicksAsync(1)).Str("code"));
        Assert.Equal("202", (await new GameClient(host.Server).LoginAsync(player.Email, "changed-123")).Code);
        Assert.Equal("success", (await new GameClient(host.Server).LoginAsync(player.Email, "after-reset-1")).Status);
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; the inherited tests run here, with one SQLite
/// fixture for the whole class.
/// </summary>
public sealed class SqliteAccountFlowTests(SqliteFixture fixture) : AccountFlowTests(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// Runs the same tests on PostgreSQL, so a change to the expected replies has to hold for both
/// databases.
/// </summary>
public sealed class PostgresAccountFlowTests(PostgresFixture fixture) : AccountFlowTests(fixture), IClassFixture<PostgresFixture>;
