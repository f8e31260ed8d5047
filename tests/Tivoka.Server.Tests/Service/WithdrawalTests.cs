/*
 * Drives withdrawals end to end against a running service: a player exchanges clicks through
 * shop_get, names a recipient on the vidod page, and an operator's command or the passing of time
 * closes the withdrawal. The tests stand once in an abstract base, and two small classes at the
 * end run them on SQLite and on PostgreSQL. The helpers carry the transaction token from the
 * exchange to the page, the history and SQL, where it yields the id the admin commands take. The
 * test that moves time starts its own host; the others share the fixture's, so they use fresh
 * accounts. Each test ends with check-ledger.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using Tivoka.Server.Api;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// Withdrawals: the amount's rules, the life of a withdrawal from the exchange through its page to the
/// payout, refunds of rejected and expired ones applied once, the review of flagged accounts; on each
/// database.
/// </summary>
public abstract class WithdrawalTests(ServiceFixture fixture, bool postgres)
{
    /// <summary>
    /// Credits the clicks through the operator's adjust command, so they enter the ledger as
    /// admin:test, the reason the amounts test leaves out of its count. Later balances rely on a
    /// new player starting from zero.
    /// </summary>
    private static async Task<GameClient> PlayerWithAsync(ServiceHost host, long clicks)
    {
        var player = await GameClient.NewPlayerAsync(host);
        if (clicks > 0)
            Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, clicks.ToString(), "test")).Code);
        return player;
    }

    /// <summary>
    /// Asserts nothing, so refusals can be examined too. The amount is text so that malformed ones
    /// can be sent, and a caller that passes op can repeat one operation or reuse its id for
    /// another.
    /// </summary>
    private static Task<Reply> ExchangeAsync(GameClient player, string? amount, string autoclicker = "0", string? op = null) =>
        player.PostBareAsync("shop_get", player.Pack(player.ShopBody("exchange", op, amount, autoclicker).ToJsonString()));

    /// <summary>
    /// For exchanges that have to succeed; otherwise the test stops with the whole reply as its
    /// message. The returned token names the withdrawal in the other helpers.
    /// </summary>
    private static async Task<string> WithdrawAsync(GameClient player, long clicks, string autoclicker = "0")
    {
        var reply = await ExchangeAsync(player, clicks.ToString(), autoclicker);
        Assert.True(reply.Status == "success", reply.Json);
        return reply.Str("transaction_token");
    }

    /// <summary>
    /// Asking for the history can itself expire an overdue withdrawal and refund it, so in the test
    /// that moves the clock the place of this call matters.
    /// </summary>
    private static async Task<List<JsonObject>> HistoryAsync(GameClient player)
    {
        var reply = await player.ShopAsync("history");
        Assert.Equal("success", reply.Status);
        return reply.Body["history"]!.AsArray().OfType<JsonObject>().ToList();
    }

    /// <summary>
    /// Single throws when the token is missing or listed twice, so each use also checks that the
    /// history holds the withdrawal exactly once.
    /// </summary>
    private static async Task<string> StatusTextAsync(GameClient player, string token) =>
        (await HistoryAsync(player)).Single(h => h["token"]!.GetValue<string>() == token)["statusText"]!.GetValue<string>();

    /// <summary>
    /// Works on refusals as well, as they carry current_balance too.
    /// </summary>
    private static int Balance(Reply reply) => reply.Body["current_balance"]!.GetValue<int>();

    private static async Task<int> BalanceAsync(GameClient player) => Balance(await player.ShopAsync("history"));

    /// <summary>
    /// Escaping leaves a real token as it is, but is needed for the wrong ones, such as script
    /// text, to arrive whole.
    /// </summary>
    private static string PageUrl(ServiceHost host, string token) => host.Server.BaseUrl + "vidod/?id=" + Uri.EscapeDataString(token);

    /// <summary>
    /// Returns the status with the body, where GetStringAsync would throw on the 404 that some
    /// tests expect. No player is involved: the token in the address is all that picks the
    /// withdrawal.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Html)> PageAsync(ServiceHost host, string token)
    {
        using var response = await GameClient.SharedHttp.GetAsync(PageUrl(host, token));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Posts the page's form as a browser does; a redirect after it is followed.</summary>
    private static async Task<(HttpStatusCode Status, string Html)> PostDetailsAsync(ServiceHost host, string token, string recipient)
    {
        // The content encodes its values, so spaces, quotes and angle brackets reach the service
        // as typed.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["id"] = token, ["recipient"] = recipient });
        using var response = await GameClient.SharedHttp.PostAsync(host.Server.BaseUrl + "vidod/", form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The admin commands take the numeric id, not the token. Throws if no withdrawal has the
    /// token.
    /// </summary>
    private static async Task<long> IdAsync(ServiceHost host, string token) =>
        (await host.SqlScalarAsync("SELECT id FROM withdrawals WHERE token = @t", ("@t", token)))!.Value;

    /// <summary>
    /// A refund shares its op_id with the withdrawal it closes, which ties the ledger rows to the
    /// token. Counting rows shows a double refund directly, without working it out from a balance.
    /// </summary>
    private static async Task<long?> RefundsAsync(ServiceHost host, string token) =>
        await host.SqlScalarAsync(
            "SELECT COUNT(*) FROM ledger WHERE reason = 'withdrawal_refund' AND op_id = (SELECT op_id FROM withdrawals WHERE token = @t)", ("@t", token));

    /// <summary>
    /// Exit code 0 means the check passed; otherwise the command's output becomes the failure
    /// message.
    /// </summary>
    private static async Task CheckLedgerAsync(ServiceHost host)
    {
        var (code, output) = await host.AdminAsync("check-ledger");
        Assert.True(code == 0, output);
    }

    /// <summary>A service of its own on a clock the test moves, for what happens when days pass.</summary>
    private async Task<(ServiceHost Host, MovableClock Clock)> StartWithClockAsync()
    {
        // This host does not come from the fixture, so the missing database has to be checked
        // here, before anything starts, and the caller has to dispose the host.
        Skip.If(postgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        var clock = new MovableClock();
        return (await ServiceHost.StartAsync(postgres, clock: clock), clock);
    }

    /// <summary>Moves the service's clock, and the players' with it so their requests stay inside the replay window.</summary>
    private static void Advance(MovableClock clock, TimeSpan by, params GameClient[] players)
    {
        // The clock moves first, then each player takes over its whole offset and not just this
        // step, so a player left out of one call catches up at the next.
        clock.Advance(by);
        foreach (var player in players)
            player.TimeShift = (long)clock.Offset.TotalSeconds;
    }

    /// <summary>
    /// Each bad amount is sent by the same player, and the balance is compared after every one, so
    /// a charge would show at the very case that caused it.
    /// </summary>
    [SkippableFact]
    public async Task AmountsThatAreNotAWholeNumberOfRobuxFromTheMinimumAreRefusedAndNothingIsCharged()
    {
        var host = await fixture.GetAsync();
        // 100 000 clicks cover most of the amounts below, so those are refused by their own rule;
        // 150 000 is well formed and a multiple of 5 000, and fails on the balance alone.
        var player = await PlayerWithAsync(host, 100_000);
        (string? Amount, string Expected)[] cases =
        [
            (null, "Укажите сумму"),
            ("", "Укажите сумму"),
            ("abc", "только цифры"),
            ("-50000", "только цифры"),
            ("+50000", "только цифры"),
            ("1e5", "только цифры"),
            (" 50000", "только цифры"),
            ("50 000", "только цифры"),
            ("50000.0", "только цифры"),
            ("٥٠٠٠٠", "только цифры"),
            ("0", "Минимальная сумма вывода — 50 000 кликов."),
            ("49999", "Минимальная сумма вывода — 50 000 кликов."),
            ("52000", "Сумма вывода должна быть кратна 5 000 кликов."),
            ("2147483648", "не может быть больше 2 147 483 647"),
            ("100000000000000000000", "не может быть больше"),
            ("150000", "Не хватает кликов для вывода. Нужно 150 000, у вас 100 000."),
        ];
        // The cases also fix the order of the rules. 49 999 is no multiple of 5 000 either, yet
        // gets the minimum's message, and 2 147 483 648, one above the largest int, gets the
        // maximum's. The 21-digit amount does not fit a long, and must still be called too large
        // and not malformed.
        foreach (var (amount, expected) in cases)
        {
            // An auto-clicking report that comes with a refused amount changes nothing either.
            var reply = await ExchangeAsync(player, amount, autoclicker: amount == "52000" ? "1" : "0");
            Assert.True(reply.Status == "error" && reply.Message.Contains(expected), $"\"{amount}\": {reply.Json}");
            // A refusal carries the shop's state as a success does: the unchanged balance, the
            // boosters and donate2_left.
            Assert.Equal(100_000, Balance(reply));
            Assert.NotNull(reply.Body["boosters"]);
            Assert.NotNull(reply.Body["donate2_left"]);
        }
        Assert.Empty(await HistoryAsync(player));
        Assert.Equal(0, await host.SqlScalarAsync("SELECT flagged FROM accounts WHERE email = @e", ("@e", player.Email)));
        // The opening credit is the one ledger row the account may have, so anything beyond
        // admin:test would be a trace of a refused exchange.
        Assert.Equal(0, await host.SqlScalarAsync(
            "SELECT COUNT(*) FROM ledger l JOIN accounts a ON a.id = l.account_id WHERE a.email = @e AND l.reason <> 'admin:test'", ("@e", player.Email)));
        await CheckLedgerAsync(host);
    }

    /// <summary>
    /// Follows one withdrawal through its states, waiting for details, ready for payout, paid, and
    /// after each step compares the page with the player's history.
    /// </summary>
    [SkippableFact]
    public async Task AWithdrawalGoesFromTheExchangeThroughItsPageToPaidAndTheHistoryFollowsIt()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 123_456);

        var made = await ExchangeAsync(player, "60000");
        // 123 456 - 60 000 leaves 63 456: the clicks are taken at the exchange, not at the payout.
        Assert.Equal(("success", "exchange", 63_456), (made.Status, made.Str("item"), Balance(made)));
        var token = made.Str("transaction_token");
        // 43 characters of the URL-safe Base64 alphabet are what 32 bytes give without padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);

        var item = Assert.Single(await HistoryAsync(player));
        // At 5 000 clicks a Robux, 60 000 clicks make 12.
        Assert.Equal((12, 60_000, token, 1, "Ждёт реквизитов"),
            (item["robux"]!.GetValue<int>(), item["clicks"]!.GetValue<int>(), item["token"]!.GetValue<string>(),
                item["orders"]!.GetValue<int>(), item["statusText"]!.GetValue<string>()));
        Assert.Matches(@"^\d\d\.\d\d\.\d{4} \d\d:\d\d$", item["date"]!.GetValue<string>());
        // The first ten characters are the day, compared with the UTC date and not the machine's
        // local one.
        Assert.Equal(DateTime.UtcNow.ToString("dd.MM.yyyy"), item["date"]!.GetValue<string>()[..10]);

        var (status, html) = await PageAsync(host, token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("12 Robux", html);
        Assert.Contains("60 000 кликов", html);
        Assert.Contains("Ждёт реквизитов", html);
        Assert.Contains("name=\"recipient\"", html);

        // A name that is not a Roblox user name is refused with the reason, and the form stays.
        (status, html) = await PostDetailsAsync(host, token, "ab");
        // A refused name is answered with 200 and the form again, so the text of the page, not the
        // status, tells refusal from acceptance.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("от 3 до 20 латинских букв", html);
        Assert.Equal("Ждёт реквизитов", await StatusTextAsync(player, token));

        (status, html) = await PostDetailsAsync(host, token, "  Player_One ");
        // The spaces around the name are dropped: the operator's list below has to show
        // recipient=Player_One followed directly by the age.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("К выплате", html);
        Assert.Contains("Player_One", html);
        Assert.DoesNotContain("name=\"recipient\"", html);
        Assert.Equal("К выплате", await StatusTextAsync(player, token));
        // Once given, the recipient stays: a second post changes nothing.
        (_, html) = await PostDetailsAsync(host, token, "SomeoneElse");
        Assert.DoesNotContain("SomeoneElse", html);

        var id = await IdAsync(host, token);
        var (code, list) = await host.AdminAsync("withdrawals", "pending");
        Assert.Equal(0, code);
        // Other tests leave withdrawals in the same database, so the pattern ties id, address,
        // amount and recipient to one row instead of looking for each alone.
        Assert.Matches($@"\b{id}\s+{Regex.Escape(player.Email)}\s+clicks=60000 robux=12 pending\s+flagged=no\s+recipient=Player_One age=\d+m", list);

        Assert.Equal(0, (await host.AdminAsync("withdrawal-approve", id.ToString())).Code);
        Assert.Equal("Выплачено", await StatusTextAsync(player, token));
        Assert.Contains("Выплачено", (await PageAsync(host, token)).Html);
        // Paid is the end: neither a second approval nor a rejection applies, and nothing is refunded.
        Assert.Equal(1, (await host.AdminAsync("withdrawal-approve", id.ToString())).Code);
        Assert.Equal(1, (await host.AdminAsync("withdrawal-reject", id.ToString(), "поздно")).Code);
        // A refund by the late rejection would have brought the balance back to 123 456.
        Assert.Equal(63_456, await BalanceAsync(player));

        // A profile link is kept in one form; the history lists the newest first.
        var second = await WithdrawAsync(player, 50_000);
        // The link was typed without a scheme and with a query; the page shows it with https and
        // www added and the query gone.
        Assert.Contains("https://www.roblox.com/users/42/profile", (await PostDetailsAsync(host, second, "roblox.com/users/42/profile?tab=x")).Html);
        Assert.Equal([second, token], (await HistoryAsync(player)).Select(h => h["token"]!.GetValue<string>()));
        await CheckLedgerAsync(host);
    }

    /// <summary>
    /// The balance runs like this: 200 000 less three withdrawals of 50 000 leaves 50 000, the
    /// rejection makes it 100 000 and the expiry 150 000. Two more withdrawals take it down to 50
    /// 000, and closing both brings back 150 000. The one whose recipient was given in time stays
    /// charged throughout.
    /// </summary>
    [SkippableFact]
    public async Task ARejectedOrExpiredWithdrawalRefundsItsClicksOnceHoweverManyCloseItAtOnce()
    {
        var (host, clock) = await StartWithClockAsync();
        await using var _ = host;
        var player = await PlayerWithAsync(host, 200_000);
        var rejected = await WithdrawAsync(player, 50_000);
        var expiring = await WithdrawAsync(player, 50_000);
        var given = await WithdrawAsync(player, 50_000);
        var limit = await ExchangeAsync(player, "50000");
        // The 50 000 clicks left would pay for a fourth withdrawal, so it is the daily limit that
        // refuses it and not the balance.
        Assert.True(limit.Status == "error" && limit.Message.Contains("Больше 3 выводов за сутки"), limit.Json);
        Assert.Equal(50_000, Balance(limit));
        await PostDetailsAsync(host, given, "GivenInTime");

        // Two operators reject the same withdrawal at once.
        var rejectedId = (await IdAsync(host, rejected)).ToString();
        // Sorted exit codes of 0 and 1 mean that exactly one rejection took effect, whichever came
        // first. The reason is passed as three arguments and has to come out joined by spaces.
        var rejections = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => host.AdminAsync("withdrawal-reject", rejectedId, "Ник", "не", "найден")));
        Assert.Equal([0, 1], rejections.Select(r => r.Code).Order());
        Assert.Equal("Отклонено: Ник не найден", await StatusTextAsync(player, rejected));
        Assert.Equal(100_000, await BalanceAsync(player));

        // Past the time for the recipient the history itself expires it, without waiting for the timer's pass.
        Advance(clock, TimeSpan.FromHours(72) + TimeSpan.FromMinutes(1), player);
        // This read does the expiring, so it has to come before the direct ExpireDueAsync calls
        // for them to find nothing.
        Assert.Equal("Истекло, клики возвращены", await StatusTextAsync(player, expiring));
        Assert.DoesNotContain("name=\"recipient\"", (await PageAsync(host, expiring)).Html);
        var service = host.Server.Service;
        // The history has already closed the only overdue withdrawal, so both passes, with a
        // logger and without, have to count 0.
        var late = await Task.WhenAll(Withdrawals.ExpireDueAsync(service), Withdrawals.ExpireDueAsync(service, NullLogger.Instance));
        Assert.Equal([0, 0], late);
        // Given in time, it waits for the payout whatever the time.
        Assert.Equal("К выплате", await StatusTextAsync(player, given));
        Assert.Equal(1, (await host.AdminAsync("withdrawal-reject", rejectedId, "ещё раз")).Code);
        Assert.Equal(1, (await host.AdminAsync("withdrawal-reject", (await IdAsync(host, expiring)).ToString(), "после")).Code);
        // Rejecting the two closed withdrawals again failed with code 1 just above; one ledger row
        // each shows that it refunded nothing either.
        Assert.Equal((1L, 1L), (await RefundsAsync(host, rejected), await RefundsAsync(host, expiring)));
        Assert.Equal(150_000, await BalanceAsync(player));

        // A day later the limit has room again. Two timer passes, the history and the page expire one
        // withdrawal at once, while an operator's rejection races the expiry of another: one refund each.
        var expiringTogether = await WithdrawAsync(player, 50_000);
        var racing = await WithdrawAsync(player, 50_000);
        Advance(clock, TimeSpan.FromHours(73), player);
        var racingId = (await IdAsync(host, racing)).ToString();
        // The passes and the rejection are started without being awaited, so that they overlap
        // with the history and page requests below.
        var passes = Task.WhenAll(Withdrawals.ExpireDueAsync(service), Withdrawals.ExpireDueAsync(service));
        var rejection = host.AdminAsync("withdrawal-reject", racingId, "гонка");
        await Task.WhenAll(passes, rejection, player.ShopAsync("history"), PageAsync(host, expiringTogether), PageAsync(host, racing));
        // The passes count only what they expired themselves. They get 0 if the other requests or
        // the operator were faster and 2 if they closed both, but no withdrawal may be counted
        // twice.
        Assert.InRange((await passes).Sum(), 0, 2);
        Assert.Equal("Истекло, клики возвращены", await StatusTextAsync(player, expiringTogether));
        // Either side may win this race, so the rejection's exit code decides which text is
        // expected. The task has finished by now, so reading Result does not block.
        Assert.Equal(rejection.Result.Code == 0 ? "Отклонено: гонка" : "Истекло, клики возвращены", await StatusTextAsync(player, racing));
        Assert.Equal((1L, 1L), (await RefundsAsync(host, expiringTogether), await RefundsAsync(host, racing)));
        Assert.Equal(150_000, await BalanceAsync(player));
        await CheckLedgerAsync(host);
    }

    /// <summary>
    /// Two ways to be flagged, a profile_get report and the exchange itself, and what the flag does
    /// to withdrawals made before and after it is cleared.
    /// </summary>
    [SkippableFact]
    public async Task AFlaggedAccountsWithdrawalWaitsForReviewUntilTheOperatorClearsTheFlag()
    {
        var host = await fixture.GetAsync();
        var reported = await PlayerWithAsync(host, 100_000);
        // The click-rate report sets the flag; the game clearing its own flag does not clear the service's.
        foreach (var flag in new[] { 1, 0 })
            Assert.Equal("success", (await reported.PostAsync("profile_get", new JsonObject { ["token"] = reported.Token, ["autoclicker"] = flag })).Status);
        // Made after the report of 0, so ending up in review proves that the flag set by the
        // report of 1 is still there.
        var first = await WithdrawAsync(reported, 50_000);
        Assert.Contains("На проверке", (await PostDetailsAsync(host, first, "Reported1")).Html);
        Assert.Equal("На проверке", await StatusTextAsync(reported, first));
        var (_, review) = await host.AdminAsync("withdrawals", "review");
        Assert.Contains($"{reported.Email}", review);
        Assert.Contains("flagged=yes", review);
        // Approval works straight from review: the withdrawal is paid although the account is
        // still flagged.
        Assert.Equal(0, (await host.AdminAsync("withdrawal-approve", (await IdAsync(host, first)).ToString())).Code);
        Assert.Equal("Выплачено", await StatusTextAsync(reported, first));

        // An exchange that says the game saw auto-clicking flags the account as well.
        var caught = await PlayerWithAsync(host, 100_000);
        // The report comes in the same request as the withdrawal, and has to count for that very
        // withdrawal and not only for later ones.
        var withFlag = await WithdrawAsync(caught, 50_000, autoclicker: "1");
        Assert.Contains("На проверке", (await PostDetailsAsync(host, withFlag, "Caught1")).Html);

        Assert.Equal(0, (await host.AdminAsync("unflag", caught.Email)).Code);
        // The same account now has one withdrawal on each side of the unflag: this one goes to the
        // payout queue, while the earlier one stays in review.
        var after = await WithdrawAsync(caught, 50_000);
        Assert.Contains("К выплате", (await PostDetailsAsync(host, after, "Caught1")).Html);
        // Clearing the flag does not skip the review of what was flagged before.
        Assert.Equal("На проверке", await StatusTextAsync(caught, withFlag));
        Assert.Equal(1, (await host.AdminAsync("unflag", "nobody@example.com")).Code);
        await CheckLedgerAsync(host);
    }

    /// <summary>
    /// The operation id is what makes a repeat harmless: the same id with the same request returns
    /// the stored outcome, and the same id with another request is refused.
    /// </summary>
    [SkippableFact]
    public async Task AWithdrawalDeliveredAgainGetsItsFirstReplyAndIsChargedOnce()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 120_000);
        var op = Guid.NewGuid().ToString("N");
        // One body is kept for all the repeats; packing it again changes the envelope but not the
        // operation inside.
        var body = player.ShopBody("exchange", op, "50000");
        var packed = player.Pack(body.ToJsonString());

        var first = await player.PostBareAsync("shop_get", packed);
        Assert.Equal(("success", 70_000), (first.Status, Balance(first)));
        // The same bytes again, and the same operation under many new nonces at once.
        var repeats = await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            Task.Run(() => player.PostBareAsync("shop_get", i == 0 ? packed : player.Pack(body.ToJsonString())))));
        // The whole reply is compared, so the repeats have to return the same token and the same
        // balance of 70 000, not merely succeed.
        Assert.All(repeats, r => Assert.Equal(first.Json, r.Json));
        Assert.Single(await HistoryAsync(player));
        Assert.Equal(1, await host.SqlScalarAsync("SELECT COUNT(*) FROM ledger WHERE op_id = @o", ("@o", op)));

        // The same id with 55 000 clicks instead of 50 000 gets neither the old reply nor a new
        // charge; the balance would be 15 000 had it been taken.
        var other = await ExchangeAsync(player, "55000", op: op);
        Assert.Equal(("error", MoneyOperation.OtherRequest, 70_000), (other.Status, other.Message, Balance(other)));

        // The history only reads: the same bytes are answered again.
        var history = player.Pack(player.ShopBody("history").ToJsonString());
        var once = await player.PostBareAsync("shop_get", history);
        var twice = await player.PostBareAsync("shop_get", history);
        Assert.Equal(("success", "success"), (once.Status, twice.Status));
        // Only the history part has to match; the rest of the reply is left out of the comparison.
        Assert.Equal(once.Body["history"]!.ToJsonString(), twice.Body["history"]!.ToJsonString());
        await CheckLedgerAsync(host);
    }

    /// <summary>
    /// Covers both directions: tokens that must not open a page, and text from the player or the
    /// operator that must not turn into markup on one.
    /// </summary>
    [SkippableFact]
    public async Task ThePageKnowsOnlyRealTokensAndEncodesEverythingItShows()
    {
        var host = await fixture.GetAsync();
        var player = await PlayerWithAsync(host, 100_000);
        var token = await WithdrawAsync(player, 50_000);

        // Has the form of a real token but belongs to no withdrawal. With it go the player's own
        // session token and the real token one character short and one too long, so a match on a
        // prefix would fail the test.
        var madeUp = Tivoka.Server.Accounts.Secrets.NewToken();
        foreach (var wrong in new[] { madeUp, player.Token, token[..42], token + "A", "<script>alert(1)</script>", "" })
        {
            var (status, html) = await PageAsync(host, wrong);
            Assert.True(status == HttpStatusCode.NotFound && html.Contains("Заявка не найдена"), $"{wrong}: {status}");
            Assert.DoesNotContain("<script>alert", html);
            // The form's POST has to refuse the same tokens as the page does, or details could be
            // sent for a withdrawal that cannot be seen.
            Assert.Equal(HttpStatusCode.NotFound, (await PostDetailsAsync(host, wrong, "Thief123")).Status);
        }
        using (var bare = await GameClient.SharedHttp.GetAsync(host.Server.BaseUrl + "vidod/"))
            Assert.Equal(HttpStatusCode.NotFound, bare.StatusCode);
        // StringContent goes out as text/plain, so this is refused with 400 as no form, before any
        // token could be looked for and answered with 404.
        using (var notAForm = await GameClient.SharedHttp.PostAsync(host.Server.BaseUrl + "vidod/", new StringContent("{}")))
            Assert.Equal(HttpStatusCode.BadRequest, notAForm.StatusCode);

        // What the player typed comes back encoded with the reason it was refused.
        var (_, refused) = await PostDetailsAsync(host, token, "\"><script>alert(1)</script>");
        Assert.Contains("от 3 до 20 латинских букв", refused);
        // The quote has to be encoded along with the brackets: left as it is, it would end an
        // attribute the value stands in.
        Assert.Contains("&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;", refused);
        Assert.DoesNotContain("<script>alert", refused);

        // So does the operator's reason for a rejection.
        Assert.Equal(0, (await host.AdminAsync("withdrawal-reject", (await IdAsync(host, token)).ToString(), "<img src=x onerror=alert(1)>")).Code);
        var (_, page) = await PageAsync(host, token);
        Assert.Contains("Отклонено: &lt;img src=x onerror=alert(1)&gt;", page);
        Assert.DoesNotContain("<img src=x", page);
        // The rejection gave back the 50 000 clicks, so the balance is the opening 100 000 again.
        Assert.Equal(100_000, await BalanceAsync(player));
        await CheckLedgerAsync(host);
    }
}

/// <summary>
/// A class fixture is created once per class, so the inherited tests that ask it for a host share
/// it. xUnit runs the tests of one class one after another.
/// </summary>
public sealed class SqliteWithdrawalTests(SqliteFixture fixture) : WithdrawalTests(fixture, postgres: false), IClassFixture<SqliteFixture>;

/// <summary>
/// Passes postgres: true along with the fixture, because the test with its own host does not use
/// the fixture and has to learn the database from this flag.
/// </summary>
public sealed class PostgresWithdrawalTests(PostgresFixture fixture) : WithdrawalTests(fixture, postgres: true), IClassFixture<PostgresFixture>;
