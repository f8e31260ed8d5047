using System.Text.Json.Nodes;
using Tivoka.Protocol;
using Tivoka.Server.Api;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The captcha the service asks for: machine-made bursts are held instead of credited, and a right
/// answer releases them once; wrong answers, expiry, single use and other accounts' challenges
/// credit nothing. Each test starts its own service, on each database.
/// </summary>
public abstract class CaptchaTests
{
    protected abstract bool Postgres { get; }

    /// <summary>More than the bucket holds (25 taps a second for 600 s and 50 more): the rest is cut and counts as suspicion.</summary>
    private const int Burst = 20_000;

    private Task<ServiceHost> StartAsync(MovableClock clock) => ServiceHost.StartAsync(Postgres, new Dictionary<string, string?>
    {
        ["Tivoka:Captcha:Suspicion"] = "1000",
        ["Tivoka:Captcha:ChallengeSeconds"] = "120",
        ["Tivoka:Captcha:MaxWrongAnswers"] = "3",
        ["Tivoka:Captcha:RetrySeconds"] = "60",
    }, clock);

    /// <summary>Time passes for the service and for the players' clocks alike, so their requests stay within the replay window.</summary>
    private static void Advance(MovableClock clock, int seconds, params GameClient[] players)
    {
        clock.Advance(TimeSpan.FromSeconds(seconds));
        foreach (var player in players)
            player.TimeShift = (long)clock.Offset.TotalSeconds;
    }

    private static string NewOp() => Guid.NewGuid().ToString("N");

    private static Task<Reply> BatchAsync(GameClient player, int clicks) => player.PostAsync("profile_get", new JsonObject
    {
        ["token"] = player.Token, ["clicks"] = clicks, ["inGame"] = "0", ["op_id"] = NewOp(),
    });

    private static Task<Reply> AnswerAsync(GameClient player, string challenge, string answer, string? op = null) =>
        player.PostAsync(CaptchaChallenges.Action, new JsonObject
        {
            ["token"] = player.Token, ["challenge"] = challenge, ["answer"] = answer, ["op_id"] = op ?? NewOp(),
        });

    private sealed record Asked(string Id, CaptchaKind Kind, int Seed, int TriesLeft);

    private static Asked? CaptchaOf(Reply reply)
    {
        if (reply.Body["captcha"] is not JsonObject c || c["id"] is null)
            return null;
        Assert.True(CaptchaPuzzles.TryParse(c["kind"]!.GetValue<string>(), out var kind));
        // The answer never travels: only what the puzzle is built from.
        Assert.Equal(["expires_in", "id", "kind", "seed", "tries_left"], c.Select(m => m.Key).Order(StringComparer.Ordinal));
        return new Asked(c["id"]!.GetValue<string>(), kind, c["seed"]!.GetValue<int>(), c["tries_left"]!.GetValue<int>());
    }

    /// <summary>What a player who solves the puzzle sends.</summary>
    private static string Solve(Asked asked) => asked.Kind switch
    {
        CaptchaKind.Math => CaptchaPuzzles.Math(asked.Seed).Answer.ToString(),
        CaptchaKind.Code => CaptchaPuzzles.Code(asked.Seed),
        CaptchaKind.Rotate => ((360 - CaptchaPuzzles.RotationStart(asked.Seed)) / 30).ToString(),
        _ => CaptchaPuzzles.Image(asked.Seed).Chosen.ToString(),
    };

    private static string Wrong(Asked asked) => asked.Kind == CaptchaKind.Code ? "999999" : "-1000";

    private static async Task<(GameClient Player, Asked Asked, long Held)> HeldPlayerAsync(ServiceHost host)
    {
        var player = await GameClient.NewPlayerAsync(host);
        var burst = await BatchAsync(player, Burst);
        var asked = CaptchaOf(burst) ?? throw new InvalidOperationException("No captcha asked: " + burst.Json);
        return (player, asked, burst.Body["held_clicks"]!.GetValue<long>());
    }

    private async Task<long> LedgerSumAsync(ServiceHost host, GameClient player) =>
        await host.SqlScalarAsync("SELECT COALESCE(SUM(l.delta), 0) FROM ledger l JOIN accounts a ON a.id = l.account_id WHERE a.email = @e",
            ("@e", player.Email)) ?? 0;

    private async Task<long> HeldAsync(ServiceHost host, GameClient player) =>
        await host.SqlScalarAsync("SELECT held_clicks FROM accounts WHERE email = @e", ("@e", player.Email)) ?? -1;

    [SkippableFact]
    public async Task ABurstIsHeldUntilARightAnswerCreditsItOnce()
    {
        var clock = new MovableClock();
        await using var host = await StartAsync(clock);
        var player = await GameClient.NewPlayerAsync(host);

        // A player's own pace is credited and asks nothing.
        var normal = await BatchAsync(player, 40);
        Assert.Equal(("success", 40), (normal.Status, normal.Clicks));
        Assert.Null(normal.Body["captcha"]);

        // The burst crosses the score: its clicks (what the bucket allows of them) are held, not credited.
        var burst = await BatchAsync(player, Burst);
        Assert.Equal(("success", 40), (burst.Status, burst.Clicks));
        var asked = CaptchaOf(burst)!;
        Assert.Equal(3, asked.TriesLeft);
        // What the bucket allowed of it: the few seconds' worth since the account was made.
        var held = burst.Body["held_clicks"]!.GetValue<long>();
        Assert.InRange(held, 1, 1000);

        // Batches go on being held under the same challenge (as much of them as the bucket allows).
        Advance(clock, 2, player);
        var more = await BatchAsync(player, 5);
        Assert.Equal((40, asked.Id), (more.Clicks, CaptchaOf(more)!.Id));
        Assert.Equal(held + 5, more.Body["held_clicks"]!.GetValue<long>());
        held += 5;

        var op = NewOp();
        var solved = await AnswerAsync(player, asked.Id, Solve(asked), op);
        Assert.Equal(("success", CaptchaChallenges.Solved), (solved.Status, solved.Message));
        Assert.Equal((40 + held, held, 0L), (solved.Clicks, solved.Body["credited"]!.GetValue<long>(), solved.Body["held_clicks"]!.GetValue<long>()));
        Assert.Null(solved.Body["captcha"]);

        // The reply was lost: the same op id, under a new nonce and as the same bytes, credits nothing more.
        var again = await AnswerAsync(player, asked.Id, Solve(asked), op);
        Assert.Equal(solved.Json, again.Json);
        Assert.Equal(40 + held, await LedgerSumAsync(host, player));

        // Solved, the score starts again: the next batch is credited.
        var after = await BatchAsync(player, 3);
        Assert.Equal((43 + (int)held, null), (after.Clicks, after.Body["captcha"]));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    [SkippableFact]
    public async Task WrongAnswersCountAndTooManyEndTheChallengeUntilTheWaitIsOver()
    {
        var clock = new MovableClock();
        await using var host = await StartAsync(clock);
        var (player, asked, held) = await HeldPlayerAsync(host);

        var op = NewOp();
        var first = await AnswerAsync(player, asked.Id, Wrong(asked), op);
        Assert.Equal(("error", 0), (first.Status, first.Clicks));
        Assert.Equal((asked.Id, 2), (CaptchaOf(first)!.Id, CaptchaOf(first)!.TriesLeft));
        // A retry of the same answer is the same attempt, not another one.
        Assert.Equal(first.Json, (await AnswerAsync(player, asked.Id, Wrong(asked), op)).Json);
        // Non-numbers and blanks are wrong answers too, never errors of the service.
        Assert.Equal(1, CaptchaOf(await AnswerAsync(player, asked.Id, "   "))!.TriesLeft);
        var last = await AnswerAsync(player, asked.Id, Wrong(asked));
        Assert.StartsWith("Неверно. Попытки закончились", last.Message);
        Assert.InRange(last.Body["captcha"]!["wait"]!.GetValue<int>(), 59, 60);

        // Ended: the right answer now credits nothing, and the batches meanwhile are told to wait.
        var late = await AnswerAsync(player, asked.Id, Solve(asked));
        Assert.Equal(("error", CaptchaChallenges.TriesUsed, 0), (late.Status, late.Message, late.Clicks));
        var waiting = await BatchAsync(player, 1);
        Assert.InRange(waiting.Body["captcha"]!["wait"]!.GetValue<int>(), 1, 60);
        Assert.Null(CaptchaOf(waiting));

        Advance(clock, 61, player);
        var next = CaptchaOf(await BatchAsync(player, 1))!;
        Assert.NotEqual(asked.Id, next.Id);
        Assert.Equal(3, next.TriesLeft);
        Assert.Equal(0, await LedgerSumAsync(host, player));
        Assert.Equal("success", (await AnswerAsync(player, next.Id, Solve(next))).Status);
        // Held, not lost: the burst and the batches sent while it was failed and waited for.
        Assert.True(await LedgerSumAsync(host, player) > held);
        Assert.Equal(0, await HeldAsync(host, player));
    }

    [SkippableFact]
    public async Task ChallengesExpireAreSingleUseAndBelongToTheirAccount()
    {
        var clock = new MovableClock();
        await using var host = await StartAsync(clock);
        var (player, asked, held) = await HeldPlayerAsync(host);
        var (other, othersAsked, othersHeld) = await HeldPlayerAsync(host);

        // Another account's challenge does not exist for this one, solved or not.
        var foreign = await AnswerAsync(player, othersAsked.Id, Solve(othersAsked));
        Assert.Equal(("error", CaptchaChallenges.NotFound, 0), (foreign.Status, foreign.Message, foreign.Clicks));
        Assert.Equal(asked.Id, CaptchaOf(foreign)!.Id);
        Assert.Equal(3, CaptchaOf(await BatchAsync(other, 1))!.TriesLeft);

        // Past its time a challenge takes no answer; the reply brings the next one.
        Advance(clock, 121, player, other);
        var expired = await AnswerAsync(player, asked.Id, Solve(asked));
        Assert.Equal(("error", CaptchaChallenges.Expired, 0), (expired.Status, expired.Message, expired.Clicks));
        var fresh = CaptchaOf(expired)!;
        Assert.NotEqual(asked.Id, fresh.Id);

        var solved = await AnswerAsync(player, fresh.Id, Solve(fresh));
        Assert.Equal(("success", (int)held), (solved.Status, solved.Clicks));
        // Once solved, a new answer under a new op id is refused and credits nothing.
        var twice = await AnswerAsync(player, fresh.Id, Solve(fresh));
        Assert.Equal(("error", CaptchaChallenges.AlreadySolved, (int)held), (twice.Status, twice.Message, twice.Clicks));
        Assert.Null(twice.Body["captcha"]);
        Assert.Equal(held, await LedgerSumAsync(host, player));

        // The other player's challenge expired too; its clicks are still held, not lost.
        var othersNext = CaptchaOf(await BatchAsync(other, 1))!;
        var othersNow = await HeldAsync(host, other);
        Assert.True(othersNow > othersHeld);
        var released = await AnswerAsync(other, othersNext.Id, Solve(othersNext));
        Assert.Equal((othersNow, (int)othersNow), (released.Body["credited"]!.GetValue<long>(), released.Clicks));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);

        // Malformed ids and a missing op id are refused before anything is looked up.
        Assert.Equal(CaptchaChallenges.NotFound, (await AnswerAsync(player, "not-an-id", "1")).Message);
        Assert.Equal(CaptchaChallenges.TooLong, (await AnswerAsync(player, fresh.Id, new string('9', 5000))).Message);
        var noOp = await player.PostAsync(CaptchaChallenges.Action, new JsonObject { ["token"] = player.Token, ["challenge"] = fresh.Id, ["answer"] = "1" });
        Assert.Equal(MoneyOperation.MissingOpId, noOp.Message);
    }
}

public sealed class SqliteCaptchaTests : CaptchaTests
{
    protected override bool Postgres => false;
}

public sealed class PostgresCaptchaTests : CaptchaTests
{
    protected override bool Postgres => true;
}
