using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Tivoka.Engine;
using Tivoka.Game.Arena.Net;
using Tivoka.Game.Net;
using Tivoka.Protocol.Arena;
using Tivoka.Server.Admin;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// The game's own arena connection against the embedded service: real tickets, the real socket, the
/// service's fight and its money. Two accounts take turns as the game's session while their tickets
/// are fetched; after that each connection runs on its own socket.
/// </summary>
public abstract class WarNetServiceFixture : ServiceHostFixture
{
    protected const string Password = "arena-pass-1";
    private Transform _root = null!;

    protected WarNetServiceFixture()
    {
        PrefKeys.EnsureProtected();
        H.Load(() => _root = new GameObject("WAR").Transform);
        H.Step();
    }

    /// <summary>One connection and everything it received, in order.</summary>
    protected sealed class Fighter(WarNet net, string email)
    {
        public WarNet Net { get; } = net;
        public string Email { get; } = email;
        public List<WarProto.Message> Seen { get; } = new();
        public List<string> Errors { get; } = new();
        public bool Lost { get; set; }
        public T? Last<T>() where T : WarProto.Message => Seen.OfType<T>().LastOrDefault();
        public int Count<T>() where T : WarProto.Message => Seen.OfType<T>().Count();
    }

    /// <summary>A confirmed account with <paramref name="clicks"/>, adopted as the game's session, its connection joined.</summary>
    protected async Task<Fighter> JoinAsync(string email, long clicks, int bet, string skin)
    {
        await Other.RegisterConfirmedAsync(email, Password);
        Assert.Equal(0, await Admin("adjust", email, clicks.ToString(System.Globalization.CultureInfo.InvariantCulture), "test"));
        RawServiceClient.Adopt(await Other.LoginAsync(email, Password));

        var f = new Fighter(WarNet.Create(_root), email);
        f.Net.OnWait += f.Seen.Add;
        f.Net.OnInit += f.Seen.Add;
        f.Net.OnState += f.Seen.Add;
        f.Net.OnShot += f.Seen.Add;
        f.Net.OnBoom += f.Seen.Add;
        f.Net.OnHit += f.Seen.Add;
        f.Net.OnOver += f.Seen.Add;
        f.Net.OnError += e => f.Errors.Add(e.code + " " + e.msg);
        f.Net.OnLost += () => f.Lost = true;
        f.Net.Join(bet, skin);
        // The ticket goes out under this session's key; the next account may take over once the socket exists.
        Frames(() => f.Net.Socket is not null || f.Errors.Count > 0, "the ticket of " + email);
        Assert.Empty(f.Errors);
        return f;
    }

    /// <summary>Runs frames in real time until the condition holds; <paramref name="every"/> runs every 0.21 s.</summary>
    protected void Frames(Func<bool> done, string what, Action? every = null, double seconds = 30)
    {
        var wall = Stopwatch.StartNew();
        var next = 0.0;
        while (!done())
        {
            Assert.True(wall.Elapsed.TotalSeconds < seconds, "not within time: " + what);
            if (every is not null && wall.Elapsed.TotalSeconds >= next)
            {
                every();
                next = wall.Elapsed.TotalSeconds + 0.21;
            }
            Thread.Sleep(2);
            H.Step();
        }
    }

    protected async Task<int> Admin(params string[] args) =>
        await AdminCommands.RunAsync(["--data", DataDir, .. args], TextWriter.Null);

    protected async Task<long> BalanceAsync(string email)
    {
        var output = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(["--data", DataDir, "accounts"], output));
        var m = Regex.Match(output.ToString(), Regex.Escape(email) + @"\s.*?balance=(-?\d+)");
        Assert.True(m.Success, output.ToString());
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected async Task LedgerOkAsync()
    {
        var output = new StringWriter();
        Assert.True(await AdminCommands.RunAsync(["--data", DataDir, "check-ledger"], output) == 0, output.ToString());
        Assert.Contains("arena escrow: 0 stake(s) held", output.ToString());
    }
}

/// <summary>Two players of the game meet at one bet, fight to a kill, and the stakes move once.</summary>
public sealed class WarNetDuelTests : WarNetServiceFixture
{
    // The first to join stands at the left point, the second 300 units to its right on one open row.
    protected override IReadOnlyDictionary<string, string?> ServiceSettings => new Dictionary<string, string?>
    {
        ["Tivoka:Arena:Spawns"] = "1000,100;1300,100",
        ["Tivoka:Arena:BotWaitSeconds"] = "60",
        ["Tivoka:Arena:NextOpponentSeconds"] = "60",
    };

    [Fact]
    public async Task Two_game_connections_meet_exchange_fire_and_the_killer_takes_the_stake_less_the_commission()
    {
        var a = await JoinAsync("duel-a@example.com", 1000, 100, "11");
        Frames(() => a.Count<WarProto.Wait>() > 0, "A waits");
        var b = await JoinAsync("duel-b@example.com", 1000, 100, "31");
        Frames(() => a.Count<WarProto.Init>() > 0 && b.Count<WarProto.Init>() > 0, "both are in the fight");
        var ia = a.Last<WarProto.Init>()!;
        var ib = b.Last<WarProto.Init>()!;
        Assert.NotEqual(ia.you, ib.you);
        Assert.Equal((100, 2), (ia.stake, ia.players!.Length));
        Assert.Equal(900, await BalanceAsync(a.Email));
        Assert.Equal(900, await BalanceAsync(b.Email));

        // B fires back twice, A keeps firing until B is dead (20 a bullet, 100 hp).
        var shotsBack = 0;
        Frames(() => b.Count<WarProto.Over>() > 0, "B dies", () =>
        {
            a.Net.SendShoot(new Vector2(1, 0));
            if (shotsBack++ < 2) b.Net.SendShoot(new Vector2(-1, 0));
        });
        var over = b.Last<WarProto.Over>()!;
        Assert.Equal((false, false, 100, 0), (over.win, over.draw, over.lost, over.earn));
        Frames(() => b.Lost, "B's socket closes after its result");
        Assert.Contains(b.Seen, m => m is WarProto.Hit { hp: 0 } h && h.id == ib.you);
        Assert.Contains(a.Seen, m => m is WarProto.Hit { hp: 60 } h && h.id == ia.you);
        Assert.Contains(a.Seen, m => m is WarProto.Shot s && s.owner == ib.you);
        Assert.Contains(a.Seen, m => m is WarProto.State);

        // The killer stays with the winnings in escrow, then leaves with the stake and them.
        Frames(() => a.Count<WarProto.Init>() > 1, "A is told of the win");
        Assert.Equal(95, a.Last<WarProto.Init>()!.won);
        a.Net.Leave(closeNow: false);
        Frames(() => a.Count<WarProto.Over>() > 0, "A's result");
        var aOver = a.Last<WarProto.Over>()!;
        Assert.Equal((0, 100, 95), (aOver.lost, aOver.back, aOver.earn));
        Frames(() => a.Lost, "A's socket closes after its result");
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);

        Assert.Equal(1000 + 95, await BalanceAsync(a.Email));
        Assert.Equal(1000 - 100, await BalanceAsync(b.Email));
        await LedgerOkAsync();
    }
}

/// <summary>A player of the game alone at a bet gets a bot that closes in and fires; bots pay nothing.</summary>
public sealed class WarNetBotTests : WarNetServiceFixture
{
    protected override IReadOnlyDictionary<string, string?> ServiceSettings => new Dictionary<string, string?>
    {
        ["Tivoka:Arena:Spawns"] = "1000,100;1700,100",
        ["Tivoka:Arena:BotWaitSeconds"] = "0.3",
    };

    [Fact]
    public async Task A_lone_game_connection_fights_a_bot_and_leaves_with_no_free_clicks()
    {
        var a = await JoinAsync("bot-a@example.com", 20, 5, "21");
        Frames(() => a.Count<WarProto.Init>() > 0, "the bot fight starts");
        var init = a.Last<WarProto.Init>()!;
        var bot = Assert.Single(init.players!, p => p.id != init.you);
        Assert.Equal(15, await BalanceAsync(a.Email));
        Frames(() => a.Seen.Any(m => m is WarProto.Shot s && s.owner == bot.id), "the bot fires");
        Frames(() => a.Seen.OfType<WarProto.State>().Any(s => s.players!.Any(p => p.id == bot.id && p.x < bot.x - 100)), "the bot closes in");

        a.Net.Leave(closeNow: false);
        Frames(() => a.Count<WarProto.Over>() > 0, "the result");
        var over = a.Last<WarProto.Over>()!;
        Assert.Equal(0, over.earn);
        Assert.Equal(over.lost == 0 ? 20 : 15, await BalanceAsync(a.Email));
        Assert.Empty(a.Errors);
        await LedgerOkAsync();
    }
}
