/*
 * Plays the arena through a real socket and checks what the players are told against the balances
 * in the database and the admin ledger check. A test starts a service, makes players with money,
 * and joins each with a ticket fetched over HTTP; from then on it waits for named messages and
 * settles by leaving, dying or stopping the service. The order of joins matters wherever somebody
 * shoots, because it decides who stands on the left. All tests sit in the abstract class, and the
 * two sealed classes at the end only choose the database.
 */
using System.Text.Json.Nodes;
using Tivoka.Protocol.Arena;
using Tivoka.Server.Tests.Service;
using Tivoka.Server.Tests.Support;
using static Tivoka.Protocol.Arena.WarProto;

namespace Tivoka.Server.Tests.Arena;

/// <summary>
/// The arena service through its socket, as the game speaks it: tickets, the join, matchmaking, whole
/// fights with their money, bots, leaving and dropping, refusals, and the refund after a restart.
/// Each test runs its own service with short waits; the two fighters spawn 300 units apart on an open row.
/// </summary>
public abstract class ArenaServiceTests
{
    /// <summary>
    /// Read before a service starts. xUnit runs the inherited tests once for each sealed subclass,
    /// so a test added here runs on both databases.
    /// </summary>
    protected abstract bool UsesPostgres { get; }

    /// <summary>
    /// The waits are tuned to the tests. A bot wait of 30 s lets two players meet each other before
    /// a bot steps in, and an exit delay of 1.5 s leaves time for one more hit on a player who
    /// asked to leave. With 3 s of allowed silence, a socket that has to live longer must ping.
    /// </summary>
    private static readonly Dictionary<string, string?> Fast = new()
    {
        ["Tivoka:Arena:Spawns"] = "1000,100;1300,100",
        ["Tivoka:Arena:BotWaitSeconds"] = "30",
        ["Tivoka:Arena:NextOpponentSeconds"] = "60",
        ["Tivoka:Arena:ExitDelaySeconds"] = "1.5",
        ["Tivoka:Arena:JoinSeconds"] = "1",
        ["Tivoka:Arena:SilenceSeconds"] = "3",
    };

    /// <summary>
    /// Laid over Fast by StartAsync, so only these two keys change and the short join and silence
    /// limits stay. The spawns are 2188 units apart, which keeps the bot away from a player; tests
    /// that want contact put closer spawns in a copy.
    /// </summary>
    private static readonly Dictionary<string, string?> WithBots = new()
    {
        ["Tivoka:Arena:Spawns"] = "140,984;2328,984",
        ["Tivoka:Arena:BotWaitSeconds"] = "0.3",
    };

    /// <summary>
    /// The settings go into a new dictionary because Fast is shared by all tests; writing an extra
    /// into it would leak into the next service. An extra wins over Fast on the same key.
    /// </summary>
    private async Task<ServiceHost> StartAsync(Dictionary<string, string?>? extra = null, TimeProvider? clock = null)
    {
        // Skip.If throws to mark the test as skipped, which works only under SkippableFact or
        // SkippableTheory; a plain Fact would report a failure.
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        var settings = new Dictionary<string, string?>(Fast);
        foreach (var (k, v) in extra ?? [])
            settings[k] = v;
        return await ServiceHost.StartAsync(UsesPostgres, settings, clock);
    }

    /// <summary>
    /// The money comes from the admin command, and a failed command fails the test here and not
    /// later as an odd balance. With zero clicks the account stays as registration left it.
    /// </summary>
    private static async Task<GameClient> PlayerAsync(ServiceHost host, long clicks)
    {
        var player = await GameClient.NewPlayerAsync(host);
        if (clicks > 0)
            Assert.Equal(0, (await host.AdminAsync("adjust", player.Email, clicks.ToString(), "test")).Code);
        return player;
    }

    /// <summary>
    /// Trades the player's auth token for the ticket that a join carries. At six bits a character,
    /// 22 characters hold 132 bits while 21 would hold only 126, hence the length check.
    /// </summary>
    private static async Task<string> TicketAsync(GameClient player)
    {
        var reply = await player.PostAsync("war_ticket", new JsonObject { ["token"] = player.Token });
        Assert.Equal("success", reply.Status);
        var ticket = reply.Str("ticket");
        Assert.True(ticket.Length >= 22, "a ticket of at least 128 bits");
        return ticket;
    }

    /// <summary>A socket joined with a fresh ticket, pinging as the game does.</summary>
    private static async Task<ArenaClient> JoinAsync(ServiceHost host, GameClient player, int bet, string skin = "11")
    {
        // The socket is opened before the ticket is fetched, so the ticket request has to fit into
        // the one second a new socket has to join.
        var socket = await ArenaClient.ConnectAsync(host.Server.BaseUrl);
        await socket.SendAsync(new Join { token = await TicketAsync(player), bet = bet, skin = skin });
        // Without the pings the service would close the socket as idle after three seconds of
        // silence, in the middle of most fights.
        socket.KeepPinging();
        return socket;
    }

    /// <summary>
    /// Reads the stored row, independent of what the socket reported. A stake in a running fight is
    /// already off it: 1000 with a bet of 100 reads 900.
    /// </summary>
    private static Task<long?> BalanceAsync(ServiceHost host, GameClient player) =>
        host.SqlScalarAsync("SELECT balance FROM accounts WHERE email = @e", ("@e", player.Email));

    /// <summary>
    /// Passes only when the ledger check exits with 0 and the escrow holds exactly the given number
    /// of stakes. The default of 0 means that every fight has been settled; a winner who stays in
    /// the arena still counts as one.
    /// </summary>
    private static async Task LedgerOkAsync(ServiceHost host, long held = 0)
    {
        var (code, output) = await host.AdminAsync("check-ledger");
        Assert.True(code == 0, output);
        // The words before the number are part of the match, so 10 held stakes can't pass for 0.
        Assert.Contains($"arena escrow: {held} stake(s) held", output);
    }

    // The first to join (A: wait for its "wait") takes the left spawn, the second the right one.

    /// <summary>Shoots along x every 0.21 s until the socket sees the "over" of the target, or gives up.</summary>
    private static async Task ShootUntilAsync(ArenaClient shooter, Func<bool> done, float dx = 1, int most = 40)
    {
        // Running out of shots is not reported: 40 shots take about 8.4 s, and then the caller's
        // own wait or assertion has to fail. The condition is tested before each shot, so none is
        // fired once it holds.
        for (var i = 0; i < most && !done(); i++)
        {
            await shooter.SendAsync(new Fire(Fire.Shoot, dx, 0));
            // Just above the service's limit of one shot per 0.2 s; a shorter pause would lose
            // shots and make the count of hits unpredictable.
            await Task.Delay(210);
        }
    }

    [SkippableFact]
    public async Task TwoPlayersFightToAKillAndTheMoneyMovesOnce()
    {
        await using var host = await StartAsync();
        var a = await PlayerAsync(host, 1000);
        var b = await PlayerAsync(host, 1000);
        await using var sa = await JoinAsync(host, a, 100);
        await sa.NextAsync("wait");
        await using var sb = await JoinAsync(host, b, 100, "31");
        var ia = await sa.NextAsync<Init>("init");
        var ib = await sb.NextAsync<Init>("init");
        Assert.NotEqual(ia.you, ib.you);
        Assert.Equal(2, ia.players!.Length);
        Assert.Equal(100, ia.stake);
        // The blocks sent are the walls and the trees together, 42 + 24 = 66, while the
        // trampolines travel in their own list.
        Assert.Equal(WarMap.DefaultCollision().Count, ia.blocks!.Length);
        Assert.Equal(4, ia.tramps!.Length);
        Assert.Equal(900, await BalanceAsync(host, a));
        Assert.Equal(900, await BalanceAsync(host, b));
        await LedgerOkAsync(host, held: 2);

        // A stands left of B on one row: five bullets of 20 kill.
        var bOver = Task.Run(() => sb.NextAsync<Over>("over"));
        // The wait for B's "over" is already running in the background, so its completion can
        // serve as the signal to stop shooting.
        await ShootUntilAsync(sa, () => bOver.IsCompleted);
        var over = await bOver;
        Assert.Equal(100, over.lost);
        Assert.False(over.draw);
        Assert.Equal(0, over.earn);
        await sb.WaitClosedAsync();
        Assert.Contains(sa.Seen, m => TypeOf(m) == "shot");
        Assert.Contains(sb.Seen, m => TypeOf(m) == "hit" && m.Contains("\"hp\":0"));
        Assert.Contains(sb.Seen, m => TypeOf(m) == "boom");

        // The killer is told and stays; the winnings (95: 5 % to the house, rounded up) wait in escrow.
        var resumed = await sa.NextAsync<Init>("init");
        Assert.Equal(ia.you, resumed.you);
        Assert.Equal(95, resumed.won);
        Assert.Single(resumed.players!);
        // The loser is not charged again at death; the 100 left the balance when the fight began.
        // Of the two stakes only the winner's is still held.
        Assert.Equal(900, await BalanceAsync(host, b));
        await LedgerOkAsync(host, held: 1);

        await sa.SendAsync(new Bye());
        var aOver = await sa.NextAsync<Over>("over");
        Assert.Equal((0, 100, 95), (aOver.lost, aOver.back, aOver.earn));
        await sa.WaitClosedAsync();
        // 900 left after the stake, plus the 100 stake, plus 95 won. Together the players now have
        // 1995 of their 2000, and the missing 5 are the house's.
        Assert.Equal(1095, await BalanceAsync(host, a));
        Assert.Equal(900, await BalanceAsync(host, b));
        await LedgerOkAsync(host);
    }

    /// <summary>
    /// A bye does not end a fight at once, so a player about to die can't save the stake by
    /// leaving. The fighter stays a target during the exit delay, and a death in that time counts
    /// as any other.
    /// </summary>
    [SkippableFact]
    public async Task LeavingDoesNotEscapeALostFight()
    {
        await using var host = await StartAsync();
        var a = await PlayerAsync(host, 500);
        var b = await PlayerAsync(host, 500);
        await using var sa = await JoinAsync(host, a, 50);
        await sa.NextAsync("wait");
        await using var sb = await JoinAsync(host, b, 50);
        await sa.NextAsync("init");
        await sb.NextAsync("init");
        // Four hits leave 20; B asks to leave, and the exit delay still lets the fifth land.
        var hits = 0;
        await ShootUntilAsync(sa, () => (hits = sb.Seen.Count(m => TypeOf(m) == "hit")) >= 4);
        await sb.SendAsync(new Bye());
        var bOver = Task.Run(() => sb.NextAsync<Over>("over"));
        // Five shots take about 1.05 s and so fit into the 1.5 s exit delay; a shorter delay in
        // Fast would let B get away and fail the test.
        await ShootUntilAsync(sa, () => bOver.IsCompleted, most: 5);
        Assert.Equal(50, (await bOver).lost);
        Assert.Equal(450, await BalanceAsync(host, b));
        await sa.SendAsync(new Bye());
        // Five percent of 50 is 2.5, rounded up to 3 for the house, which leaves 47. A ends with
        // 450 + 50 + 47 = 547.
        Assert.Equal(47, (await sa.NextAsync<Over>("over")).earn);
        Assert.Equal(547, await BalanceAsync(host, a));
        await LedgerOkAsync(host);
    }

    [SkippableFact]
    public async Task ADroppedConnectionLeavesAliveAndGetsTheStakeBack()
    {
        await using var host = await StartAsync();
        var a = await PlayerAsync(host, 100);
        var b = await PlayerAsync(host, 100);
        await using var sa = await JoinAsync(host, a, 100);
        await using var sb = await JoinAsync(host, b, 100);
        await sa.NextAsync("init");
        await sb.NextAsync("init");
        Assert.Equal(0, await BalanceAsync(host, b));
        sb.Drop();
        // Polled, because a dropped socket can't receive an "over" that would tell when the refund
        // is done.
        await Eventually.TrueAsync(async () => await BalanceAsync(host, b) == 100, "the dropped player's stake came back");
        // A fights on alone: the snapshots name only A.
        var state = await sa.NextAsync<State>("state");
        await Eventually.TrueAsync(() => sa.Seen.Any(m => TypeOf(m) == "state" && Parse<State>(m)!.players!.Length == 1), "B left the fight");
        await LedgerOkAsync(host, held: 1);
    }

    [SkippableFact]
    public async Task AlonePlayerGetsABotThatMovesAndShootsAndPaysNothing()
    {
        // The 700 units between the spawns give the bot a distance to close, which the check on
        // its x below needs; the lone player stands on the left.
        await using var host = await StartAsync(new(WithBots) { ["Tivoka:Arena:Spawns"] = "1000,100;1700,100" });
        var a = await PlayerAsync(host, 20);
        await using var sa = await JoinAsync(host, a, 5);
        var wait = await sa.NextAsync<Wait>("wait");
        Assert.Equal(1, wait.queue);
        var init = await sa.NextAsync<Init>("init");
        var bot = Assert.Single(init.players!, p => p.id != init.you);
        Assert.Equal(15, await BalanceAsync(host, a));
        // The bot comes closer and fires at the player.
        await Eventually.TrueAsync(() => sa.Seen.Any(m => TypeOf(m) == "shot" && m.Contains($"\"owner\":\"{bot.id}\"")), "the bot fired");
        await Eventually.TrueAsync(() => sa.Seen.Where(m => TypeOf(m) == "state").Select(m => Parse<State>(m)!.players!)
            .Any(ps => ps.Any(p => p.id == bot.id && p.x < bot.x - 100)), "the bot closed in");
        await sa.SendAsync(new Bye());
        var over = await sa.NextAsync<Over>("over");
        // The bot really fights, so both ends are valid: a player who got out alive has the 5 back
        // and owns 20, one shot before the exit stays at 15. In both cases no stake may remain
        // held.
        if (over.lost == 0)
        {
            Assert.Equal(5, over.back);
            Assert.Equal(20, await BalanceAsync(host, a));
        }
        else
        {
            Assert.Equal(15, await BalanceAsync(host, a));
        }
        await LedgerOkAsync(host);
    }

    [SkippableFact]
    public async Task TimeRunningOutIsADrawThatGivesTheStakesBack()
    {
        // Nobody shoots in this test, so only the one-second limit can end the fight.
        await using var host = await StartAsync(new() { ["Tivoka:Arena:FightSeconds"] = "1" });
        var a = await PlayerAsync(host, 500);
        var b = await PlayerAsync(host, 500);
        await using var sa = await JoinAsync(host, a, 500);
        await sa.NextAsync("wait");
        await using var sb = await JoinAsync(host, b, 500);
        await sa.NextAsync("init");
        Assert.Equal(0, await BalanceAsync(host, a));
        foreach (var s in new[] { sa, sb })
        {
            var over = await s.NextAsync<Over>("over");
            Assert.True(over.draw);
            // A draw costs no fee: each gets the whole 500 back and earns nothing.
            Assert.Equal((0, 500, 0), (over.lost, over.back, over.earn));
            await s.WaitClosedAsync();
        }
        Assert.Equal(500, await BalanceAsync(host, a));
        Assert.Equal(500, await BalanceAsync(host, b));
        await LedgerOkAsync(host);
    }

    [SkippableFact]
    public async Task APlayerABotKillsLosesTheStakeToTheHouse()
    {
        // The spawns go back to 300 units, within the bot's reach, since the player only stands
        // and pings until killed.
        await using var host = await StartAsync(new(WithBots) { ["Tivoka:Arena:Spawns"] = "1000,100;1300,100" });
        var a = await PlayerAsync(host, 100);
        await using var sa = await JoinAsync(host, a, 100);
        await sa.NextAsync("init");
        var over = await sa.NextAsync<Over>("over", TimeSpan.FromSeconds(30));
        Assert.Equal(100, over.lost);
        // The Russian word for "bot" begins the name that the service gives its own fighters.
        Assert.StartsWith("Бот", over.who);
        Assert.Equal(0, await BalanceAsync(host, a));
        await LedgerOkAsync(host);
        // The house takes the whole 100 here; the five percent cut applies only when another
        // player wins.
        Assert.Equal(100, await host.SqlScalarAsync("SELECT house FROM arena_escrow"));
    }

    [SkippableFact]
    public async Task AReconnectTakesTheFighterOver()
    {
        await using var host = await StartAsync();
        var a = await PlayerAsync(host, 100);
        var b = await PlayerAsync(host, 100);
        await using var sa = await JoinAsync(host, a, 50);
        await sa.NextAsync("wait");
        await using var sb = await JoinAsync(host, b, 50);
        var first = await sa.NextAsync<Init>("init");
        // The same account joins again with a new ticket while its fight is running. It must get
        // the same fighter back, with no second fight and no second stake.
        await using var again = await JoinAsync(host, a, 50);
        var resumed = await again.NextAsync<Init>("init");
        Assert.Equal(first.you, resumed.you);
        Assert.Equal(2, resumed.players!.Length);
        Assert.Equal("replaced", (await sa.NextAsync<Err>("err")).code);
        // A shot sent over the new socket has to hit B, which proves that the new connection
        // steers the old fighter and doesn't just watch.
        await again.SendAsync(new Fire(Fire.Shoot, 1, 0));
        await sb.NextAsync("hit", TimeSpan.FromSeconds(3));
        // 100 less one stake of 50; a second charge would leave 0. The escrow likewise still holds
        // two stakes and not three.
        Assert.Equal(50, await BalanceAsync(host, a));
        await LedgerOkAsync(host, held: 2);
    }

    [SkippableFact]
    public async Task TicketsAreOneUseAndExpireAndOneJoinPerAccountLives()
    {
        // Lets the ticket age by a minute without waiting for it.
        var clock = new MovableClock();
        await using var host = await StartAsync(clock: clock);
        var a = await PlayerAsync(host, 1000);

        // Nothing but a join before the join; a forged ticket; the auth token itself.
        foreach (var first in new[] { Json(new Ping { n = 1 }), Json(new Join { token = "forged-ticket-0123456789abcdef", bet = 5, skin = "11" }),
                     Json(new Join { token = a.Token, bet = 5, skin = "11" }) })
        {
            // A refusal closes the connection, so each bad opening needs a socket of its own.
            await using var s = await ArenaClient.ConnectAsync(host.Server.BaseUrl);
            await s.SendTextAsync(first);
            Assert.Equal("auth", (await s.NextAsync<Err>("err")).code);
            await s.WaitClosedAsync();
        }

        var ticket = await TicketAsync(a);
        await using var first1 = await ArenaClient.ConnectAsync(host.Server.BaseUrl);
        await first1.SendAsync(new Join { token = ticket, bet = 1000, skin = "21" });
        first1.KeepPinging();
        await first1.NextAsync("wait");
        // The ticket is still young and its account is still waiting in the queue, so only its
        // earlier use can be the reason for this refusal.
        await using (var again = await ArenaClient.ConnectAsync(host.Server.BaseUrl))
        {
            await again.SendAsync(new Join { token = ticket, bet = 1000, skin = "21" });
            Assert.Equal("auth", (await again.NextAsync<Err>("err")).code);
        }

        var stale = await TicketAsync(a);
        clock.Advance(TimeSpan.FromSeconds(61));
        await using (var late = await ArenaClient.ConnectAsync(host.Server.BaseUrl))
        {
            await late.SendAsync(new Join { token = stale, bet = 1000, skin = "21" });
            Assert.Equal("auth", (await late.NextAsync<Err>("err")).code);
        }

        // A second join of the account replaces the first, which is told and closed.
        await using var second = await JoinAsync(host, a, 1000);
        Assert.Equal("replaced", (await first1.NextAsync<Err>("err")).code);
        await first1.WaitClosedAsync();
        await second.NextAsync("wait");
        // Whoever holds a ticket or an auth token can act as the player, so neither may appear in
        // a log line.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Message.Contains(ticket) || l.Message.Contains(a.Token));
    }

    [SkippableFact]
    public async Task BadJoinsAndIdleSocketsAreRefusedBeforeAnyMoney()
    {
        // The bot wait of 0.3 s gives the silent player below a fight, and with it a stake to
        // refund, before the three seconds of silence are over.
        await using var host = await StartAsync(WithBots);
        var a = await PlayerAsync(host, 40);
        // Each row breaks one rule only: 7 is not an accepted bet, "99" is not an accepted skin,
        // and 50 is a valid bet but more than the 40 on the account.
        foreach (var (bet, skin, code) in new[] { (7, "11", "bet"), (5, "99", "skin"), (50, "11", "money") })
        {
            await using var s = await ArenaClient.ConnectAsync(host.Server.BaseUrl);
            await s.SendAsync(new Join { token = await TicketAsync(a), bet = bet, skin = skin });
            Assert.Equal(code, (await s.NextAsync<Err>("err")).code);
            await s.WaitClosedAsync();
        }
        Assert.Equal(40, await BalanceAsync(host, a));

        // A socket that never joins, and one that joins and then falls silent.
        await using var mute = await ArenaClient.ConnectAsync(host.Server.BaseUrl);
        Assert.Equal("idle", (await mute.NextAsync<Err>("err")).code);
        await mute.WaitClosedAsync();
        // Joined by hand, because JoinAsync would start the pings and the socket would never fall
        // silent.
        await using var quiet = await ArenaClient.ConnectAsync(host.Server.BaseUrl);
        await quiet.SendAsync(new Join { token = await TicketAsync(a), bet = 5, skin = "11" });
        await quiet.NextAsync("init");
        Assert.Equal("idle", (await quiet.NextAsync<Err>("err")).code);
        await quiet.WaitClosedAsync();
        await Eventually.TrueAsync(async () => await BalanceAsync(host, a) == 40, "the silent player's stake came back");
        await LedgerOkAsync(host);
    }

    [SkippableFact]
    public async Task ForgedInputsAreCappedOrRefused()
    {
        await using var host = await StartAsync(WithBots);
        var a = await PlayerAsync(host, 100);
        await using var sa = await JoinAsync(host, a, 5);
        var init = await sa.NextAsync<Init>("init");
        var start = init.players!.First(p => p.id == init.you);

        // A stick pushed a thousand times too far runs at the normal speed.
        await sa.SendAsync(new Move { dx = 0, dy = 1000, dir = "right" });
        await Task.Delay(500);
        await sa.SendAsync(new Move { dx = 0, dy = 0, dir = "right" });
        // Gives the stop time to take effect and a snapshot time to arrive; the last snapshot seen
        // is the one measured.
        await Task.Delay(200);
        var after = sa.Seen.Where(m => TypeOf(m) == "state").Select(m => Parse<State>(m)!.players!.First(p => p.id == init.you)).Last();
        // Half a second at 200 units a second is about 100, and the bounds of 40 and 150 allow for
        // uneven timing. An input taken at its full length would overshoot them by far.
        Assert.InRange(after.y - start.y, 40, WarPhysics.Speed * 0.75f);

        // Ten shots at once go out one per 0.2 s; a second grenade within 10 s is refused.
        var shotsBefore = sa.Seen.Count(m => TypeOf(m) == "shot" && m.Contains($"\"owner\":\"{init.you}\""));
        for (var i = 0; i < 10; i++)
            await sa.SendAsync(new Fire(Fire.Shoot, 1, 0));
        await sa.SendAsync(new Fire(Fire.Grenade, 1, 0));
        await sa.SendAsync(new Fire(Fire.Grenade, 1, 0));
        // Written as text by hand. 1e39 is above the largest float, about 3.4e38, so it can't be
        // read as a finite single-precision direction.
        await sa.SendTextAsync("{\"t\":\"shoot\",\"dx\":1e39,\"dy\":0}");
        await Task.Delay(500);
        // Skips the player's shots counted before the burst and leaves out the bot's, so the
        // limits are checked against this burst alone.
        var mine = sa.Seen.Where(m => TypeOf(m) == "shot" && m.Contains($"\"owner\":\"{init.you}\"")).Skip(shotsBefore).ToList();
        Assert.Single(mine, m => m.Contains("\"grenade\""));
        Assert.InRange(mine.Count(m => m.Contains("\"bullet\"")), 1, 2);

        // An oversized message and a binary frame end the connection with an error.
        await using var sb = await JoinAsync(host, await PlayerAsync(host, 100), 5);
        await sb.NextAsync("init");
        // An ordinary move except for the 5000 characters of padding, so only its size can be the
        // reason for the refusal.
        await sb.SendTextAsync("{\"t\":\"move\",\"pad\":\"" + new string('x', 5000) + "\"}");
        Assert.Equal("size", (await sb.NextAsync<Err>("err")).code);
        await using var sc = await JoinAsync(host, await PlayerAsync(host, 100), 5);
        await sc.NextAsync("init");
        // Opcode 2 marks a binary WebSocket frame; the game's messages are text.
        await sc.SendFrameAsync(2, [1, 2, 3]);
        Assert.Equal("proto", (await sc.NextAsync<Err>("err")).code);
        await using var sd = await JoinAsync(host, await PlayerAsync(host, 100), 5);
        await sd.NextAsync("init");
        // Every one of these moves is valid. Sent without a pause, 400 of them break only the
        // limit on the message rate.
        for (var i = 0; i < 400; i++)
            await sd.SendAsync(new Move { dx = i % 2, dy = 0, dir = "left" });
        Assert.Equal("rate", (await sd.NextAsync<Err>("err")).code);
    }

    [SkippableFact]
    public async Task OpenStakesAreRefundedOnceAfterARestart()
    {
        await using var host = await StartAsync();
        var a = await PlayerAsync(host, 300);
        var b = await PlayerAsync(host, 300);
        // Held without "await using", because the sockets are disposed by hand between the stop
        // and the next start.
        var sa = await JoinAsync(host, a, 100);
        await sa.NextAsync("wait");
        var sb = await JoinAsync(host, b, 100);
        await sa.NextAsync("init");
        await sb.NextAsync("init");
        await sa.SendAsync(new Fire(Fire.Shoot, 1, 0));
        await sb.NextAsync("hit", TimeSpan.FromSeconds(3));
        Assert.Equal(200, await BalanceAsync(host, a));
        // An orderly stop tells the players but settles nothing: both stakes stay in escrow, 2 x
        // 100 = 200 clicks, until the next start pays them back.
        await host.StopAsync();
        Assert.Equal("server", (await sa.NextAsync<Err>("err")).code);
        await sa.DisposeAsync();
        await sb.DisposeAsync();
        var (_, during) = await host.AdminAsync("check-ledger");
        Assert.Contains("arena escrow: 2 stake(s) held, 200 clicks", during);
        await host.StartAgainAsync();
        Assert.Equal(300, await BalanceAsync(host, a));
        Assert.Equal(300, await BalanceAsync(host, b));
        // The second start finds nothing left to refund. Paying the same stakes again would show
        // here as 400.
        await host.RestartAsync();
        Assert.Equal(300, await BalanceAsync(host, a));
        await LedgerOkAsync(host);
    }

    [SkippableFact]
    public async Task AKilledServiceRefundsTheFightsStakesOnceAtItsNextStart()
    {
        Skip.If(UsesPostgres && ServiceHost.PostgresConnection is null, $"{ServiceHost.PostgresVariable} is not set");
        // Runs the service as a process of its own, because killing one hosted inside the test
        // process would end the tests as well.
        await using var service = await CrashTests.ServiceProcess.StartAsync(UsesPostgres);
        // Resolving "/" against the API root drops its path and keeps scheme, host and port, which
        // is the address the socket client expects.
        var site = new Uri(new Uri(service.ApiRoot), "/");
        var a = await service.NewPlayerAsync(1000);
        var b = await service.NewPlayerAsync(1000);
        async Task<ArenaClient> JoinProcessAsync(GameClient p)
        {
            var s = await ArenaClient.ConnectAsync(site);
            await s.SendAsync(new Join { token = await TicketAsync(p), bet = 500, skin = "41" });
            s.KeepPinging();
            return s;
        }
        await using var sa = await JoinProcessAsync(a);
        await using var sb = await JoinProcessAsync(b);
        await sa.NextAsync("init");
        await sb.NextAsync("init");
        await sa.SendAsync(new Move { dx = 1, dy = 0, dir = "right" });
        var balances = await service.BalancesAsync();
        Assert.Equal(500, balances[a.Email]);
        Assert.Equal(500, balances[b.Email]);

        // A killed process can't say goodbye, so the test waits only for the connection to close
        // and expects no error message.
        service.Kill();
        await sa.WaitClosedAsync();
        var (_, during) = await service.AdminAsync("check-ledger");
        Assert.Contains("arena escrow: 2 stake(s) held, 1000 clicks", during);
        await service.StartAgainAsync();
        // Killed again straight after the start that refunds. The next start must neither lose the
        // refund nor repeat it, which would read 1500.
        service.Kill();
        await service.StartAgainAsync();
        balances = await service.BalancesAsync();
        Assert.Equal(1000, balances[a.Email]);
        Assert.Equal(1000, balances[b.Email]);
        var (code, output) = await service.AdminAsync("check-ledger");
        Assert.True(code == 0, output);
        Assert.Contains("arena escrow: 0 stake(s) held", output);
    }
}

/// <summary>
/// Never skipped for a missing connection, since the check in StartAsync applies to Postgres only.
/// </summary>
public sealed class SqliteArenaServiceTests : ArenaServiceTests
{
    protected override bool UsesPostgres => false;
}

/// <summary>
/// Skips its tests when no Postgres connection is configured, so a green run without one says
/// nothing about that database.
/// </summary>
public sealed class PostgresArenaServiceTests : ArenaServiceTests
{
    protected override bool UsesPostgres => true;
}
