using System.Data.Common;
using System.Text.Json.Nodes;
using Tivoka.Server.Storage;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// Click batches named by an operation id are credited once over any number of deliveries, and the
/// numbers of a batch are bounded before they reach the write lane; on each database.
/// </summary>
public abstract class ClickBatchIdTests(ServiceFixture fixture)
{
    private static string NewOp() => Guid.NewGuid().ToString("N");

    private static JsonObject Batch(GameClient player, long clicks, string? op) => new()
    {
        ["token"] = player.Token, ["clicks"] = clicks, ["inGame"] = "0", ["op_id"] = op,
    };

    private static Task<Reply> SendAsync(GameClient player, long clicks, string? op) => player.PostAsync("profile_get", Batch(player, clicks, op));

    private static async Task<T> QueryAsync<T>(ServiceHost host, Func<DbConnection, Task<T>> query)
    {
        await using var db = Database.Open(host.DataDir, host.Postgres);
        await using var c = await db.OpenAsync();
        return await query(c);
    }

    private static Task<long> AccountIdAsync(ServiceHost host, GameClient player) => QueryAsync(host, async c =>
        await Sql.ScalarAsync(c, null, "SELECT id FROM accounts WHERE email = @e", ("@e", player.Email)) ?? throw new InvalidOperationException());

    private static Task<List<(long Delta, string? Op)>> LedgerAsync(ServiceHost host, long account) => QueryAsync(host, c =>
        Sql.ListAsync(c, null, "SELECT delta, op_id FROM ledger WHERE account_id = @a ORDER BY id",
            r => (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1)), ("@a", account)));

    private static void AssertSuccess(Reply reply, int clicks)
    {
        Assert.Equal(("success", clicks), (reply.Status, reply.Clicks));
        // A repeat answers with the members of a credited batch.
        Assert.Equal(["autoclicker", "boosters", "clicks", "donate2_left", "status"], reply.Body.Select(m => m.Key).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task ABatchDeliveredAgainIsCreditedOnceWithANewNonceWithTheSameBytesAndAfterARestart()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var account = await AccountIdAsync(host, player);
        var first = NewOp();
        var packed = player.Pack(Batch(player, 7, first).ToJsonString());

        AssertSuccess(await player.PostPackedAsync("profile_get", packed), 7);
        // The reply was lost: sent again under a new nonce, and the same bytes once more.
        AssertSuccess(await SendAsync(player, 7, first), 7);
        AssertSuccess(await player.PostPackedAsync("profile_get", packed), 7);

        var second = NewOp();
        AssertSuccess(await SendAsync(player, 3, second), 10);
        AssertSuccess(await SendAsync(player, 7, first), 10);
        // Batches without an id (older clients) count each time, as before.
        AssertSuccess(await SendAsync(player, 1, null), 11);
        AssertSuccess(await SendAsync(player, 1, null), 12);

        // The ids live in the account row, not in the service's memory.
        await host.RestartAsync();
        player = new GameClient(host.Server) { Kid = player.Kid, PersonalKey = player.PersonalKey, Token = player.Token, Email = player.Email };
        AssertSuccess(await SendAsync(player, 3, second), 12);
        AssertSuccess(await player.PostPackedAsync("profile_get", packed), 12);

        Assert.Equal([(7L, first), (3L, second), (1L, null), (1L, null)], await LedgerAsync(host, account));
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);

        // Only the newest ids are kept: the column stays small, and the oldest id is forgotten.
        var later = Enumerable.Range(0, Tivoka.Server.Api.ClickGroup.ClickOpsKept).Select(_ => NewOp()).ToList();
        foreach (var op in later)
            Assert.Equal("success", (await SendAsync(player, 1, op)).Status);
        var kept = await QueryAsync(host, async c =>
            (string)(await Sql.Command(c, null, "SELECT click_ops FROM accounts WHERE id = @a", ("@a", account)).ExecuteScalarAsync())!);
        Assert.Equal(string.Join(' ', later.Select(op => System.Buffers.Text.Base64Url.EncodeToString(Convert.FromHexString(op)))), kept);
    }

    [SkippableFact]
    public async Task DuplicatesWaitingInOneGroupAreCreditedOnce()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var account = await AccountIdAsync(host, player);
        // A first batch leaves the lane remembering the session, so the next group may take the one-round-trip path.
        AssertSuccess(await SendAsync(player, 1, NewOp()), 1);

        var a = NewOp();
        var b = NewOp();
        var c = NewOp();
        var sameBytes = player.Pack(Batch(player, 3, c).ToJsonString());
        // Round one: new nonces only. Round two: a nonce twice, which the remembered path leaves to the locked one.
        var rounds = new (long Clicks, string Op, string? Packed)[][]
        {
            [(4, a, null), (4, a, null), (2, b, null), (4, a, null)],
            [(3, c, sameBytes), (3, c, sameBytes), (3, c, null), (4, a, null)],
        };
        foreach (var round in rounds)
        {
            var replies = await HoldingTheLaneAsync(host, account, round.Length,
                () => round.Select(r => r.Packed is { } bytes ? player.PostPackedAsync("profile_get", bytes) : SendAsync(player, r.Clicks, r.Op)));
            Assert.All(replies, r => Assert.Equal("success", r.Status));
        }

        // Round one credits a (4) and b (2); round two credits c (3) once.
        Assert.Equal(1 + 4 + 2 + 3, (await player.TokenLoginAsync()).Clicks);
        // The requests of a round arrive in any order, so a and b may be written either way round.
        var deltas = (await LedgerAsync(host, account)).Select(l => l.Delta).ToList();
        Assert.Equal([1L, 3], [deltas[0], deltas[^1]]);
        Assert.Equal([2L, 4], deltas[1..^1].Order());
        Assert.Equal(0, (await host.AdminAsync("check-ledger")).Code);
    }

    /// <summary>Holds the account's write lane until the requests all wait in it, so they run as one group.</summary>
    private static async Task<Reply[]> HoldingTheLaneAsync(ServiceHost host, long account, int count, Func<IEnumerable<Task<Reply>>> send)
    {
        var writes = host.Server.Service.Writes;
        var hold = new HoldGroup();
        var held = writes.RunGroupAsync(account, hold, 0);
        await hold.Running.Task;
        List<Task<Reply>> replies;
        try
        {
            replies = send().ToList();
            await Eventually.TrueAsync(() => writes.Waiting(account) >= count, $"{count} batches reach the lane");
        }
        finally
        {
            // Never leave the lane held: the other tests of the fixture share it.
            hold.Release.TrySetResult();
        }
        await held;
        return await Task.WhenAll(replies);
    }

    /// <summary>A group of its own that keeps the lane busy without touching what the click lanes remember.</summary>
    private sealed class HoldGroup : GroupWork<int, int>
    {
        public TaskCompletionSource Running { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task<int[]> RunAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<int> inputs, long generation)
        {
            Running.TrySetResult();
            await Release.Task;
            return [.. inputs];
        }
    }

    /// <summary>The members "clicks" and "inGame" as JSON (null leaves one out), and "op_id".</summary>
    public static TheoryData<string, string?, string?, string?> BadBatches => new()
    {
        { "clicks 2^31", "2147483648", "\"0\"", null },
        { "clicks 2^63-1", "9223372036854775807", "\"0\"", null },
        { "clicks 2^63-1 as text", "\"9223372036854775807\"", "\"0\"", null },
        { "clicks 2^64 as text", "\"18446744073709551616\"", "\"0\"", null },
        { "negative clicks", "-1", "\"0\"", null },
        { "huge text", "\"" + new string('9', 10_000) + "\"", "\"0\"", null },
        { "huge number", new string('9', 400), "\"0\"", null },
        { "fraction", "1.5", "\"0\"", null },
        { "no clicks", null, "\"0\"", null },
        { "op_id in capitals", "5", "\"0\"", new string('A', 32) },
        { "op_id too long", "5", "\"0\"", new string('a', 33) },
        { "op_id with a line break", "5", "\"0\"", new string('a', 32) + "\n" },
        { "op_id with a space", "5", "\"0\"", new string('a', 16) + " " + new string('a', 15) },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBatches))]
    public async Task ABatchOutOfBoundsIsRefusedInRussianAndChangesNothing(string what, string? clicks, string? inGame, string? op)
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var body = new JsonObject { ["token"] = player.Token };
        if (clicks is not null)
            body["clicks"] = JsonNode.Parse(clicks);
        if (inGame is not null)
            body["inGame"] = JsonNode.Parse(inGame);
        if (op is not null)
            body["op_id"] = op;
        var refused = await player.PostAsync("profile_get", body);
        Assert.Equal((200, "error"), (refused.HttpStatus, refused.Status));
        Assert.Matches("^Неверн[а-яё]+ [а-яё ]+:", refused.Message);

        AssertSuccess(await SendAsync(player, 2, NewOp()), 2);
        var line = (await host.AdminAsync("accounts")).Output.Split('\n').Single(l => l.Contains(player.Email, StringComparison.Ordinal));
        Assert.True(line.Contains("balance=2 ", StringComparison.Ordinal) && line.Contains("suspicion=0 ", StringComparison.Ordinal), what + ": " + line);
    }

    [SkippableFact]
    public async Task AnOnlineTimeOutsideTheClientsCounterIsLeftOutWhileTheClicksCount()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        var account = await AccountIdAsync(host, player);
        var stored = new List<long>();
        var sent = new JsonNode?[] { "600", "2147483648", "-1", "вчера", null, 2147483647 };
        foreach (var inGame in sent)
        {
            var body = Batch(player, 1, NewOp());
            body["inGame"] = inGame?.DeepClone();
            Assert.Equal("success", (await player.PostAsync("profile_get", body)).Status);
            stored.Add(await QueryAsync(host, async c => await Sql.ScalarAsync(c, null, "SELECT in_game FROM accounts WHERE id = @a", ("@a", account)) ?? -1));
        }
        Assert.Equal([600L, 600, 600, 600, 600, int.MaxValue], stored);
        Assert.Equal(sent.Length, (await player.TokenLoginAsync()).Clicks);
    }

    [SkippableFact]
    public async Task TheSuspicionScoreSaturatesAndTheLaneKeepsCrediting()
    {
        var host = await fixture.GetAsync();
        var cheat = await GameClient.NewPlayerAsync(host);
        var honest = await GameClient.NewPlayerAsync(host);
        var account = await AccountIdAsync(host, cheat);
        await QueryAsync(host, c => Sql.ExecuteAsync(c, null, "UPDATE accounts SET suspicion = @s WHERE id = @a", ("@s", long.MaxValue - 5), ("@a", account)));

        // The biggest batch allowed, beside honest ones that may share its group.
        var batches = await Task.WhenAll(
            Enumerable.Range(0, 6).Select(_ => SendAsync(honest, 1, NewOp()))
                .Append(SendAsync(cheat, Ledger.MaxBalance, NewOp())));
        Assert.All(batches, r => Assert.Equal("success", r.Status));
        // Taken, and held for a captcha: a score this high is far past asking for one.
        Assert.InRange(batches[^1].Taken, 50, 1_000);
        Assert.Equal(6, (await honest.TokenLoginAsync()).Clicks);
        // Sent again at once: only what the bucket refilled meanwhile (25 taps a second) is taken.
        var again = await SendAsync(cheat, Ledger.MaxBalance, NewOp());
        Assert.Equal("success", again.Status);
        Assert.InRange(again.Taken, batches[^1].Taken, batches[^1].Taken + 25);

        var (score, type) = await QueryAsync(host, async c =>
        {
            await using var command = c.CreateCommand();
            command.CommandText = host.Postgres is null
                ? "SELECT suspicion, typeof(suspicion) FROM accounts WHERE id = " + account
                : "SELECT suspicion, pg_typeof(suspicion)::text FROM accounts WHERE id = " + account;
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetValue(0), reader.GetString(1));
        });
        Assert.Equal((long.MaxValue, host.Postgres is null ? "integer" : "bigint"), (Convert.ToInt64(score), type));
    }
}

public sealed class SqliteClickBatchIdTests(SqliteFixture fixture) : ClickBatchIdTests(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresClickBatchIdTests(PostgresFixture fixture) : ClickBatchIdTests(fixture), IClassFixture<PostgresFixture>;
