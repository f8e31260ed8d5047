/*
 * Tests the rating answered by "get_top": a cached list of the leaders under "data" and a freshly
 * read entry for the asking player under "you". StartAsync gives each test its own host and clock,
 * accounts are then prepared by SQL, and TopAsync asks for the rating, which List and Read turn
 * into tuples to compare. The list is rebuilt only when the clock has moved past the refresh time,
 * so a test that expects new figures must advance the clock and the clients' TimeShift together.
 * Two subclasses choose the database.
 */
using System.Text.Json.Nodes;
using Tivoka.Server.Tests.Support;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// "get_top": the list of the players who earned the most by tapping and the player's own place;
/// each test runs its own service (a list of 4, kept for 30 s) on a clock it moves.
/// </summary>
public abstract class RatingTests
{
    /// <summary>
    /// Goes into the service's settings and into the clock steps, so the two cannot drift apart;
    /// the tests advance by one second more to be past the limit.
    /// </summary>
    private const int RefreshSeconds = 30;

    protected abstract bool UsesPostgres { get; }

    /// <summary>
    /// Skips the test when PostgreSQL is wanted but no connection is configured. The caller owns
    /// the host and must dispose it; the clock is the one the service runs on.
    /// </summary>
    private async Task<(ServiceHost Host, MovableClock Clock)> StartAsync()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        var clock = new MovableClock();
        var host = await ServiceHost.StartAsync(UsesPostgres, new Dictionary<string, string?>
        {
            ["Tivoka:Rating:Top"] = "4",
            ["Tivoka:Rating:RefreshSeconds"] = $"{RefreshSeconds}",
        }, clock);
        return (host, clock);
    }

    /// <summary>An account put straight into the database, as the rating sees every confirmed one.</summary>
    private static async Task<string> SeedAsync(ServiceHost host, long earned, string nickname, bool confirmed = true, string photo = "")
    {
        var email = $"s{Guid.NewGuid():N}@example.com";
        // The row has created_at 0, so it is older than any player registered through the game.
        // Two seeded accounts with equal totals have equal times too, and the tests expect the one
        // inserted first to come first.
        await host.SqlExecuteAsync(
            "INSERT INTO accounts (email, password_hash, confirmed, nickname, url_photo, referral_code, earned, created_at) VALUES (@m, 'x', @c, @n, @p, @r, @e, 0)",
            ("@m", email), ("@c", confirmed ? 1 : 0), ("@n", nickname), ("@p", photo), ("@r", Guid.NewGuid().ToString("N")[..12]), ("@e", earned));
        return email;
    }

    /// <summary>
    /// Registers a real player, since asking for the rating needs a session, then overwrites the
    /// columns the rating reads. Earned is set directly, without clicks, and an empty nickname
    /// replaces whatever the registration left.
    /// </summary>
    private static async Task<GameClient> PlayerAsync(ServiceHost host, long earned, string nickname = "", string photo = "")
    {
        var player = await GameClient.NewPlayerAsync(host);
        await host.SqlExecuteAsync("UPDATE accounts SET earned = @e, nickname = @n, url_photo = @p WHERE email = @m",
            ("@e", earned), ("@n", nickname), ("@p", photo), ("@m", player.Email));
        return player;
    }

    private static Task<Reply> TopAsync(GameClient player) => player.PostAsync("get_top", new JsonObject { ["token"] = player.Token });

    private static (string Position, string Nickname, string Total, string Photo) Read(JsonNode? member)
    {
        var m = member!.AsObject();
        // All values must be JSON strings, the position and the total included; a bare number
        // would fail here.
        Assert.True(m.All(p => p.Value!.GetValueKind() == System.Text.Json.JsonValueKind.String), m.ToJsonString());
        return (m["position"]!.GetValue<string>(), m["nickname"]!.GetValue<string>(), m["total_clicks"]!.GetValue<string>(), m["url_photo"]!.GetValue<string>());
    }

    private static List<(string Position, string Nickname, string Total, string Photo)> List(Reply reply)
    {
        // Checked before the data is read, so a refusal shows up as a wrong status and not as a
        // missing array.
        Assert.Equal("success", reply.Status);
        return reply.Body["data"]!.AsArray().Select(Read).ToList();
    }

    [SkippableFact]
    public async Task TheListRanksConfirmedAccountsByEarnedWithTiesByAgeAndYouInTheSameOrder()
    {
        var (host, _) = await StartAsync();
        // Held only so that the host is disposed at the end of the test.
        await using var _h = host;
        // Scheme, host and port without the path: the base under which the photo addresses are
        // expected.
        var site = new Uri(host.Server.ApiRoot).GetLeftPart(UriPartial.Authority);
        // The unconfirmed account has a million, more than all but the leader, so it would take
        // second place if the query let it in.
        var emails = new List<string>
        {
            await SeedAsync(host, 500, "Анна", photo: "anna01"),
            await SeedAsync(host, 500, "Борис"),
            await SeedAsync(host, 1_000_000, "Скрытый", confirmed: false),
            await SeedAsync(host, 700, ""),
        };
        // Above the 32-bit range, so a total narrowed to int on its way would show.
        var top = await PlayerAsync(host, 9_000_000_000, "Лидер");
        // Equal to Анна and Борис but registered after them, which puts her fifth, just outside
        // the list of four.
        var tied = await PlayerAsync(host, 500, "Вера");
        var low = await PlayerAsync(host, 100, "", photo: "low0042");
        emails.AddRange([top.Email, tied.Email, low.Email]);

        // Six accounts are confirmed, with 9000000000, 700, 500, 500, 500 and 100. The list stops
        // after the fourth, in the middle of the three equal totals.
        var first = await TopAsync(low);
        Assert.Equal(
            [("1", "Лидер", "9000000000", ""), ("2", "", "700", ""), ("3", "Анна", "500", site + "/photos/anna01.jpg"), ("4", "Борис", "500", "")],
            List(first));
        // Outside the list: five earned more. A nickname left empty stays empty; the photo is absolute, on this site.
        Assert.Equal(("6", "", "100", site + "/photos/low0042.jpg"), Read(first.Body["you"]));
        // Equal to the third and fourth but newer: after them, as the list orders ties, so no listed
        // player's card is taken for hers.
        Assert.Equal(("5", "Вера", "500", ""), Read((await TopAsync(tied)).Body["you"]));
        // A player who is in the list gets the same place and figures in "you" as in the list.
        var leader = await TopAsync(top);
        Assert.Equal(("1", "Лидер", "9000000000", ""), Read(leader.Body["you"]));

        // No reply may reveal an address, neither whole nor by the part before the @, for players
        // listed or not.
        foreach (var reply in new[] { first, leader })
            Assert.DoesNotContain(emails, e => reply.Json.Contains(e, StringComparison.OrdinalIgnoreCase) || reply.Json.Contains(e.Split('@')[0], StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task NewClicksShowInYouAtOnceAndInTheListOnceTheSnapshotIsOld()
    {
        var (host, clock) = await StartAsync();
        await using var _h = host;
        var rival = await PlayerAsync(host, 30, "Соперник");
        var player = await PlayerAsync(host, 0, "Игрок");
        // This request builds the snapshot, so its age counts from here. A player who has earned
        // nothing is listed too.
        Assert.Equal([("1", "Соперник", "30", ""), ("2", "Игрок", "0", "")], List(await TopAsync(player)));

        // The 40 clicks lift the player above the rival's 30. "You" already shows first place,
        // while the list still has the state from before.
        Assert.Equal(40, (await player.ClicksAsync(40)).Clicks);
        var soon = await TopAsync(player);
        Assert.Equal(("1", "Игрок", "40", ""), Read(soon.Body["you"]));
        Assert.Equal([("1", "Соперник", "30", ""), ("2", "Игрок", "0", "")], List(soon));
        // What the player spends takes nothing from what they earned.
        Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, "2000", "test")).Code);
        // Neither the 2000 given by the adjustment nor the price paid here may change the total:
        // the list below still shows 40.
        Assert.Equal("success", (await player.ShopAsync("item0")).Status);

        clock.Advance(TimeSpan.FromSeconds(RefreshSeconds + 1));
        // Both clients follow the service's clock, so their requests carry its time and not the
        // time before the jump.
        player.TimeShift = rival.TimeShift = (long)clock.Offset.TotalSeconds;
        // The rival asks, so the new list holds another player's clicks and not just those of
        // whoever triggered the rebuild.
        Assert.Equal([("1", "Игрок", "40", ""), ("2", "Соперник", "30", "")], List(await TopAsync(rival)));
        Assert.Equal(("2", "Соперник", "30", ""), Read((await TopAsync(rival)).Body["you"]));
    }

    /// <summary>Requests that arrive together read the database once: the first list is built once for all of them, and so is each later one.</summary>
    [SkippableFact]
    public async Task ConcurrentRequestsBuildTheListOnce()
    {
        var (host, clock) = await StartAsync();
        await using var _h = host;
        var player = await PlayerAsync(host, 5, "Игрок");
        for (var round = 1; round <= 2; round++)
        {
            // Task.Run starts the requests on pool threads, so many of them meet the missing or
            // outdated list at the same moment.
            var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => TopAsync(player))));
            Assert.All(replies, r => Assert.Equal([("1", "Игрок", "5", "")], List(r)));
            // The counter is 1 after the first fifty requests and 2 after the next fifty. A
            // rebuild for each waiting request would push it higher.
            Assert.Equal(round, host.Server.Service.Rating.Rebuilds);
            // Makes the list outdated, so the next round has to build it again.
            clock.Advance(TimeSpan.FromSeconds(RefreshSeconds + 1));
            player.TimeShift = (long)clock.Offset.TotalSeconds;
        }
    }

    [SkippableFact]
    public async Task TheSameBytesAreAnsweredAgainAndABadSessionIsRefused()
    {
        var (host, _) = await StartAsync();
        await using var _h = host;
        var player = await PlayerAsync(host, 10, "Игрок");
        var stranger = await PlayerAsync(host, 20, "Чужой");

        // Packed once and sent twice, so the second request is the same byte for byte and must get
        // the first reply again, not a refusal.
        var packed = player.Pack(new JsonObject { ["token"] = player.Token }.ToJsonString());
        var first = await player.PostPackedAsync("get_top", packed);
        var again = await player.PostPackedAsync("get_top", packed);
        Assert.Equal(("success", first.Json), (again.Status, again.Json));

        // Another player's token under this player's key, an empty one, none at all.
        foreach (var body in new[] { new JsonObject { ["token"] = stranger.Token }, new JsonObject { ["token"] = "" }, new JsonObject() })
        {
            // The refusal comes inside a normal HTTP 200 reply, as status "error" with code "204",
            // and without any list.
            var refused = await player.PostAsync("get_top", body);
            Assert.Equal((200, "error", "204"), (refused.HttpStatus, refused.Status, refused.Code));
            Assert.Null(refused.Body["data"]);
        }
    }
}

/// <summary>
/// Runs the tests of the base class on SQLite; this variant is not skipped.
/// </summary>
public sealed class SqliteRatingTests : RatingTests
{
    protected override bool UsesPostgres => false;
}

public sealed class PostgresRatingTests : RatingTests
{
    protected override bool UsesPostgres => true;
}
