/*
 * Carries a player from an accepted WebSocket through join, queue, staking and fight to the final
 * result. AcceptAsync hands socket messages to OnMessage; JoinAsync queues the player and Match
 * picks opponents, after which OpenAsync or AttachAsync puts the fighters in a room once their
 * stakes are taken. Loop threads step the rooms and pass the resulting events to Settle, which
 * chains the database work and ends in Done. A peer's State records how far it has come, and
 * database calls are awaited outside the locks, so code after an await checks again what may have
 * changed.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarProto;

namespace Tivoka.Server.Arena;

/// <summary>
/// The arena of this process: its connections, the matchmaking queues by bet, the rooms, and the one
/// loop that steps every room 30 times a second. Money moves only through <see cref="ArenaStore"/>:
/// stakes are debited when a fight starts, settled in the order the fight made the events.
/// Lock order: the hub's lock, then a room's; a room never calls back into the hub.
/// </summary>
internal sealed class ArenaHub : IAsyncDisposable
{
    public const string Path = "/ws/";
    /// <summary>
    /// The only bets OnMessage accepts. _queues is built with exactly these keys, so indexing it by
    /// a peer's checked Bet can't miss.
    /// </summary>
    public static readonly int[] Bets = [5, 50, 100, 500, 1000];
    public static readonly string[] Skins = ["11", "21", "31", "41"];
    private static readonly string[] BotNames = ["Бот Гоша", "Бот Тоша", "Бот Кеша", "Бот Саня", "Бот Лёха", "Бот Витёк"];

    private readonly GameService _service;
    private readonly ArenaOptions _options;
    private readonly ILogger _log;
    /// <summary>
    /// Guards _peers, _byAccount, _queues and _rooms, and also _random and _nextLane, which are
    /// used only in code that runs under this lock.
    /// </summary>
    private readonly object _gate = new();
    private readonly HashSet<ArenaPeer> _peers = [];
    /// <summary>
    /// The latest connection of an account. JoinAsync uses it to find an earlier connection of the
    /// same player, and OnGone removes an entry only if it still points to the closing peer.
    /// </summary>
    private readonly Dictionary<long, ArenaPeer> _byAccount = [];
    /// <summary>
    /// Waiting players by bet, oldest first; Match serves them from the front.
    /// </summary>
    private readonly Dictionary<int, List<ArenaPeer>> _queues = Bets.ToDictionary(b => b, _ => new List<ArenaPeer>());
    private readonly List<WarRoom> _rooms = [];
    /// <summary>
    /// Background work still running, guarded by its own lock rather than the hub's. DisposeAsync
    /// waits for it, so settlements can reach the database before the process ends.
    /// </summary>
    private readonly HashSet<Task> _pending = [];
    private readonly Random _random = new();
    private Thread[] _loops = [];
    private int _nextLane;
    /// <summary>
    /// Read without a lock by the loop threads and by AcceptAsync, hence volatile.
    /// </summary>
    private volatile bool _stopping;

    public ArenaHub(GameService service, ILogger<ArenaHub> log, IHostApplicationLifetime lifetime)
    {
        _service = service;
        _options = service.Options.Arena;
        _options.SpawnPoints();
        _log = log;
        // Sockets would hold the host's stop for its whole time-out: they are told and closed first.
        lifetime.ApplicationStopping.Register(Shutdown);
    }

    /// <summary>Rooms running now.</summary>
    public int Rooms
    {
        get
        {
            lock (_gate)
                return _rooms.Count;
        }
    }

    /// <summary>
    /// No room is stepped until this has run. The thread index is the lane, and Open deals rooms
    /// out over the same LoopCount, so a room belongs to one thread for its whole life. Background
    /// threads don't keep the process alive.
    /// </summary>
    public void Start()
    {
        _loops = Enumerable.Range(0, _options.LoopCount).Select(lane => new Thread(() => Loop(lane)) { IsBackground = true, Name = "arena-loop-" + lane }).ToArray();
        foreach (var loop in _loops)
            loop.Start();
    }

    /// <summary>"/ws/": the game's WebSocket: text frames, no subprotocol, no compression.</summary>
    public async Task AcceptAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (_stopping)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // A zero KeepAliveInterval turns off the automatic keep-alive frames; a silent client is
        // found by Housekeeping through LastHeard instead. The socket is disposed when RunAsync
        // returns, which also ends the request.
        using var socket = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            DangerousEnableCompression = false,
            KeepAliveInterval = TimeSpan.Zero,
        });
        var peer = new ArenaPeer(socket, _options, Environment.TickCount64);
        // Registered before the first read, so that Housekeeping can time out a client that never
        // joins and Shutdown can reach it.
        lock (_gate)
            _peers.Add(peer);
        await peer.RunAsync(OnMessage, Refuse, OnGone);
    }

    private static byte[] Bytes(Message m) => Encoding.UTF8.GetBytes(Json(m));

    /// <summary>
    /// Ends the connection with an error as its last message. It doesn't touch State, so callers
    /// that need Done set it themselves.
    /// </summary>
    private static void Refuse(ArenaPeer peer, string code, string msg) => peer.Finish(Bytes(new Err(code, msg)));

    private static Over Cancelled(string msg) => new() { reason = "cancel", who = "", msg = msg };

    /// <summary>
    /// Until a peer has joined, only "join" is accepted and anything else closes the connection.
    /// Afterwards unknown types are ignored, and fight input counts only while the peer has both a
    /// room and a fighter.
    /// </summary>
    private void OnMessage(ArenaPeer peer, ReadOnlyMemory<byte> message)
    {
        var span = message.Span;
        var type = TypeOf(span);
        if (peer.State == ArenaPeer.Phase.Open)
        {
            if (type != "join")
            {
                Refuse(peer, "auth", "Нужно войти в аккаунт");
                return;
            }
            var join = Parse<Join>(span);
            if (join is null)
                Refuse(peer, "proto", "Не удалось прочитать запрос на вход");
            else if (!Bets.Contains(join.bet))
                Refuse(peer, "bet", "Такой ставки нет");
            else if (!Skins.Contains(join.skin))
                Refuse(peer, "skin", "Такого бойца нет");
            else
            {
                // The phase leaves Open before JoinAsync starts, so a second "join" arriving
                // during the database call falls to the default branch below and can't use another
                // ticket.
                lock (_gate)
                {
                    peer.State = ArenaPeer.Phase.Joining;
                    peer.Bet = join.bet;
                    peer.Skin = join.skin!;
                }
                Track(JoinAsync(peer, join.token));
            }
            return;
        }
        switch (type)
        {
            case "ping":
                if (Parse<Ping>(span) is { } ping)
                    peer.Send(Bytes(new Pong { n = ping.n }));
                return;
            case "leave":
                Leave(peer);
                return;
            case "move" or "shoot" or "grenade":
                break;
            default:
                // A second join, or a type of a later version: dropped.
                return;
        }
        // Copies both references once, because Done or a takeover may clear them on another thread
        // while this message is handled.
        if (peer.Room is not { } room || peer.Fighter is not { } f)
            return;
        if (type == "move")
        {
            if (Parse<Move>(span) is { } move)
                lock (room.Gate)
                    WarRoom.TakeMove(f, move);
            return;
        }
        if (Parse<Fire>(span) is not { } fire)
            return;
        lock (room.Gate)
        {
            // The fighter may have left the room between the copy above and taking the lock; such
            // a late shot is dropped.
            if (!room.Fighters.Contains(f))
                return;
            if (type == "shoot")
                room.TakeShot(f, new Vector2(fire.dx, fire.dy));
            else
                room.TakeGrenade(f, new Vector2(fire.dx, fire.dy));
        }
    }

    /// <summary>
    /// Trades the ticket for an account and reads its balance with no lock held, then decides
    /// everything else under the hub's lock. Only database failures are answered here; other
    /// exceptions end up in Track's log. A missing account row counts as balance 0, which is below
    /// the smallest bet.
    /// </summary>
    private async Task JoinAsync(ArenaPeer peer, string? ticket)
    {
        ArenaStore.Joiner? joiner;
        long balance = 0;
        try
        {
            joiner = await ArenaStore.UseTicketAsync(_service, ticket);
            if (joiner is not null)
                await using (var c = await _service.Db.OpenAsync())
                    balance = await Storage.Sql.ScalarAsync(c, null, "SELECT balance FROM accounts WHERE id = @a", ("@a", joiner.AccountId)) ?? 0;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException)
        {
            _log.LogError(e, "An arena join could not be checked");
            Refuse(peer, "server", "Сервер не смог принять вход, попробуйте позже");
            return;
        }
        if (joiner is null)
        {
            Refuse(peer, "auth", "Вход в арену не подтверждён, войдите в аккаунт заново");
            return;
        }
        lock (_gate)
        {
            // The player may have closed the socket or cancelled while the database was asked;
            // queueing it now would pair someone with a dead connection.
            if (peer.Finished || peer.Gone)
                return;
            peer.AccountId = joiner.AccountId;
            peer.Nick = joiner.Nick.Length > 0 ? joiner.Nick : "Игрок";
            if (_byAccount.TryGetValue(joiner.AccountId, out var old) && old != peer)
            {
                // The old connection's stake is being debited right now, so its fighter doesn't
                // exist yet and can't be handed over. The newcomer is turned away instead.
                if (old.State == ArenaPeer.Phase.Starting)
                {
                    Refuse(peer, "busy", "Бой уже начинается на другом устройстве");
                    return;
                }
                if (old.State == ArenaPeer.Phase.Fighting && old.Room is { } room && old.Fighter is { } f)
                {
                    // The same player again (a reconnect): the new connection takes the fighter over.
                    lock (room.Gate)
                    {
                        // A fighter that has already left the room or is on its way out isn't
                        // handed over. The code then falls through: the old connection is closed
                        // and the new one queues for a fresh fight.
                        if (room.Fighters.Contains(f) && !f.Leaving)
                        {
                            f.Peer = peer;
                            peer.Room = room;
                            peer.Fighter = f;
                            // The stake already paid is the room's, whatever bet the new
                            // connection asked for.
                            peer.Bet = room.Bet;
                            peer.State = ArenaPeer.Phase.Fighting;
                            // Detached before it is closed, so that OnGone for the old socket
                            // finds no fighter and doesn't make the taken-over one leave the
                            // fight.
                            old.Room = null;
                            old.Fighter = null;
                            old.State = ArenaPeer.Phase.Done;
                            _byAccount[joiner.AccountId] = peer;
                            Refuse(old, "replaced", "Вход в арену с другого устройства");
                            room.SendInit(f, "Связь восстановлена");
                            return;
                        }
                    }
                }
                if (old.State == ArenaPeer.Phase.Queued)
                    _queues[old.Bet].Remove(old);
                old.State = ArenaPeer.Phase.Done;
                Refuse(old, "replaced", "Вход в арену с другого устройства");
            }
            _byAccount[joiner.AccountId] = peer;
            // An early check only, since nothing is debited here. The balance may fall while the
            // player waits, and StakeAsync decides again when a fight starts.
            if (balance < peer.Bet)
            {
                peer.State = ArenaPeer.Phase.Done;
                Refuse(peer, "money", $"Недостаточно кликов для ставки {peer.Bet}");
                return;
            }
            peer.State = ArenaPeer.Phase.Queued;
            peer.QueuedAt = Environment.TickCount64;
            var queue = _queues[peer.Bet];
            queue.Add(peer);
            // The count includes this player, so someone alone sees 1. The wait is rounded up to
            // whole seconds: 7.2 is sent as 8.
            peer.Send(Bytes(new Wait { stake = peer.Bet, queue = queue.Count, wait = (int)Math.Ceiling(_options.BotWaitSeconds) }));
            Match();
        }
    }

    /// <summary>
    /// What leaving means depends on the phase. Before staking the search is simply cancelled.
    /// While the stake is being debited only a flag is set, which OpenAsync or AttachAsync reads
    /// afterwards. In a fight the room handles the exit. In Done nothing happens.
    /// </summary>
    private void Leave(ArenaPeer peer)
    {
        lock (_gate)
        {
            switch (peer.State)
            {
                case ArenaPeer.Phase.Queued:
                    _queues[peer.Bet].Remove(peer);
                    peer.State = ArenaPeer.Phase.Done;
                    peer.Finish(Bytes(Cancelled("Поиск отменён")));
                    break;
                case ArenaPeer.Phase.Starting:
                    peer.LeaveWanted = true;
                    break;
                case ArenaPeer.Phase.Fighting when peer.Room is { } room && peer.Fighter is { } f:
                    lock (room.Gate)
                        room.Leave(f);
                    break;
                case ArenaPeer.Phase.Joining:
                    peer.State = ArenaPeer.Phase.Done;
                    peer.Finish(Bytes(Cancelled("Поиск отменён")));
                    break;
            }
        }
    }

    /// <summary>The socket is gone: a player in a fight leaves it as by "leave" (after the exit delay, open to hits).</summary>
    private void OnGone(ArenaPeer peer)
    {
        lock (_gate)
        {
            _peers.Remove(peer);
            peer.Gone = true;
            // After a takeover the account's entry belongs to the newer connection and must stay.
            if (_byAccount.TryGetValue(peer.AccountId, out var p) && p == peer)
                _byAccount.Remove(peer.AccountId);
            // Starting has no case here: OpenAsync and AttachAsync see Gone once the stake is
            // settled and deal with the player then.
            switch (peer.State)
            {
                case ArenaPeer.Phase.Queued:
                    _queues[peer.Bet].Remove(peer);
                    peer.State = ArenaPeer.Phase.Done;
                    break;
                case ArenaPeer.Phase.Fighting when peer.Room is { } room && peer.Fighter is { } f:
                    lock (room.Gate)
                    {
                        // Without a peer the fighter's result is still settled in the database,
                        // but Done has nobody to send it to.
                        if (f.Peer == peer)
                            f.Peer = null;
                        room.Leave(f);
                    }
                    break;
            }
        }
    }

    /// <summary>Under the hub's lock: queued players into rooms that lost an opponent, then in pairs, then with a bot after the wait.</summary>
    private void Match()
    {
        var now = Environment.TickCount64;
        foreach (var (bet, queue) in _queues)
        {
            // Only the front of the queue is tried, and the loop stops when no room suits it, so
            // nobody is overtaken. The account check keeps players from meeting their own earlier
            // fighter.
            while (queue.Count > 0)
            {
                var next = queue[0];
                var room = _rooms.FirstOrDefault(r =>
                {
                    lock (r.Gate)
                        return r.Bet == bet && r.WantsOpponent && r.Fighters[0].AccountId != next.AccountId;
                });
                if (room is null)
                    break;
                queue.RemoveAt(0);
                Attach(room, next);
            }
            // Five waiting players give two pairs and leave one, so the bot check below sees at
            // most one player. Their wait is in milliseconds: with BotWaitSeconds at 10, the bot
            // comes once 10,000 have passed.
            while (queue.Count >= 2)
            {
                var pair = new[] { queue[0], queue[1] };
                queue.RemoveRange(0, 2);
                Open(bet, pair, bot: false);
            }
            if (queue.Count == 1 && _options.Bots && now - queue[0].QueuedAt >= _options.BotWaitSeconds * 1000)
            {
                var alone = queue[0];
                queue.RemoveAt(0);
                Open(bet, [alone], bot: true);
            }
        }
    }

    /// <summary>
    /// The room stays out of _rooms until OpenAsync has the stakes, so no loop steps it early. Ids
    /// are drawn now because the stake entries are keyed by them. Lanes go round in turn: with
    /// three loops, rooms get 0, 1, 2, 0 and so on.
    /// </summary>
    private void Open(int bet, ArenaPeer[] players, bool bot)
    {
        var room = new WarRoom(Guid.NewGuid().ToString("N"), bet, _options, _random.Next()) { Lane = _nextLane++ % _options.LoopCount };
        var ids = players.Select(_ => room.NextId(false)).ToArray();
        foreach (var p in players)
            p.State = ArenaPeer.Phase.Starting;
        Track(OpenAsync(room, players, ids, bot));
    }

    private async Task OpenAsync(WarRoom room, ArenaPeer[] players, string[] ids, bool bot)
    {
        var poor = await StakeAsync(room, players, ids);
        lock (_gate)
        {
            // One failed stake calls off the whole fight and the room is discarded. If A and B are
            // paired and B is short, B is refused and A returns to the queue. No refund is made
            // here, so this branch relies on StakeAsync having debited nobody when it names
            // anyone.
            if (poor is null || poor.Count > 0)
            {
                var back = new List<ArenaPeer>();
                foreach (var p in players)
                {
                    if (poor is null || poor.Contains(p.AccountId))
                    {
                        p.State = ArenaPeer.Phase.Done;
                        Refuse(p, poor is null ? "server" : "money", poor is null ? "Сервер не смог начать бой, попробуйте позже" : $"Недостаточно кликов для ставки {room.Bet}");
                    }
                    else if (p.Gone || p.LeaveWanted)
                    {
                        p.State = ArenaPeer.Phase.Done;
                        p.Finish(Bytes(Cancelled("Поиск отменён")));
                    }
                    else
                    {
                        p.State = ArenaPeer.Phase.Queued;
                        back.Add(p);
                    }
                }
                // Returning players go back to the front, ahead of those who joined meanwhile.
                // QueuedAt is unchanged, so their wait for a bot goes on from where it was.
                _queues[room.Bet].InsertRange(0, back);
                Match();
                return;
            }
            lock (room.Gate)
            {
                var fighters = players.Select((p, i) => Enter(room, p, ids[i])).ToList();
                if (bot)
                    AddBot(room);
                foreach (var f in fighters)
                    room.SendInit(f, "");
                // Their stakes are already debited, so players who left or dropped out meanwhile
                // can't just be cancelled. They enter the fight and leave it by the room's rules,
                // which brings them to settlement.
                for (var i = 0; i < players.Length; i++)
                    if (players[i].Gone || players[i].LeaveWanted)
                        room.Leave(fighters[i]);
            }
            _rooms.Add(room);
        }
    }

    private void Attach(WarRoom room, ArenaPeer p)
    {
        string id;
        lock (room.Gate)
        {
            // Keeps Housekeeping from dropping the room as empty while the newcomer's stake is
            // being debited, even if the waiting player leaves in that time. AttachAsync clears it
            // on success and on failure alike.
            room.Pending = true;
            id = room.NextId(false);
        }
        p.State = ArenaPeer.Phase.Starting;
        Track(AttachAsync(room, p, id));
    }

    private async Task AttachAsync(WarRoom room, ArenaPeer p, string id)
    {
        var poor = await StakeAsync(room, [p], [id]);
        lock (_gate)
        {
            lock (room.Gate)
            {
                room.Pending = false;
                if (poor is null || poor.Count > 0)
                {
                    p.State = ArenaPeer.Phase.Done;
                    Refuse(p, poor is null ? "server" : "money", poor is null ? "Сервер не смог начать бой, попробуйте позже" : $"Недостаточно кликов для ставки {room.Bet}");
                    return;
                }
                var f = Enter(room, p, id);
                room.SendInit(f, "");
                foreach (var other in room.Fighters)
                    if (other != f)
                        room.SendInit(other, "Новый соперник: " + f.Nick);
                if (p.Gone || p.LeaveWanted)
                    room.Leave(f);
            }
            // The room must be listed only once: a loop copies the list as it stands and would
            // step a doubled room twice per tick.
            if (!_rooms.Contains(room))
                _rooms.Add(room);
        }
    }

    /// <summary>The stakes of players entering <paramref name="room"/>: the accounts short of clicks, or null when the database failed.</summary>
    private async Task<List<long>?> StakeAsync(WarRoom room, ArenaPeer[] players, string[] ids)
    {
        // Turns an exception into null, so callers can tell a failed database from an empty list,
        // which means that all stakes were taken.
        try
        {
            return await ArenaStore.StakeAsync(_service, room.MatchId,
                players.Select((p, i) => (room.EntryOf(ids[i]), p.AccountId, (long)room.Bet)).ToList());
        }
        catch (Exception e)
        {
            _log.LogError(e, "Arena stakes of match {Match} failed", room.MatchId);
            return null;
        }
    }

    /// <summary>
    /// Call with the hub's and the room's locks held. A player whose socket closed during staking
    /// enters without a peer.
    /// </summary>
    private static WarFighter Enter(WarRoom room, ArenaPeer p, string id)
    {
        var f = room.Add(id, p.Nick, p.Skin, p.AccountId, p.Gone ? null : p, bot: false);
        p.Room = room;
        p.Fighter = f;
        p.State = ArenaPeer.Phase.Fighting;
        return f;
    }

    /// <summary>
    /// Bots have account 0 and no peer, and no stake is taken for them. Needs both locks, the hub's
    /// for _random.
    /// </summary>
    private WarFighter AddBot(WarRoom room) =>
        room.Add(room.NextId(true), BotNames[_random.Next(BotNames.Length)], Skins[_random.Next(Skins.Length)], 0, null, bot: true);

    /// <summary>
    /// One of the loops: 30 times a second it steps its own rooms (those of its lane) and queues what they
    /// settle. Loop 0 also keeps the house (time-outs, matchmaking, bots, empty rooms).
    /// </summary>
    private void Loop(int lane)
    {
        var period = Stopwatch.Frequency / WarRoom.TickRate;
        var next = Stopwatch.GetTimestamp() + period;
        var events = new List<WarRoom.Event>();
        var rooms = new List<WarRoom>();
        // Ten seconds of tick times, 300 slots at 30 ticks a second, overwritten in a ring.
        var micros = new long[10 * WarRoom.TickRate];
        long ticks = 0;
        while (!_stopping)
        {
            var now = Stopwatch.GetTimestamp();
            if (now < next)
            {
                // The division drops fractions, so with 0.4 ms left the result is 0; sleeping at
                // least 1 ms keeps the thread from spinning.
                var ms = (next - now) * 1000 / Stopwatch.Frequency;
                Thread.Sleep((int)Math.Max(1, ms));
                continue;
            }
            // Counted from the planned time, not from now, so small delays don't add up. A loop up
            // to six periods late, about 200 ms, catches up with ticks run back to back.
            next += period;
            // Fallen far behind (a paused machine): start again from now rather than race to catch up.
            if (now - next > period * 5)
                next = now + period;
            // The rooms are copied so the hub's lock isn't held while they are stepped; joins and
            // other lanes would otherwise wait for it.
            rooms.Clear();
            lock (_gate)
                foreach (var room in _rooms)
                    if (room.Lane == lane)
                        rooms.Add(room);
            var started = Stopwatch.GetTimestamp();
            foreach (var room in rooms)
            {
                events.Clear();
                lock (room.Gate)
                    room.Step(events);
                foreach (var e in events)
                    Settle(room, e);
            }
            micros[ticks++ % micros.Length] = (Stopwatch.GetTimestamp() - started) * 1_000_000 / Stopwatch.Frequency;
            // Eight ticks are about 0.27 s, which is how finely time-outs and bot waits are
            // measured.
            if (lane == 0 && ticks % 8 == 0)
                Housekeeping();
            if (ticks % micros.Length == 0 && rooms.Count > 0)
                LogTicks(lane, rooms.Count, micros);
        }
    }

    /// <summary>Every 10 s while a loop has fights: how long its ticks took, for the operator and the load figures.</summary>
    private void LogTicks(int lane, int rooms, long[] micros)
    {
        // Sorted as a copy, leaving the loop's ring alone. With 300 samples the median is index
        // 150 and p99 is index 297.
        var last = (long[])micros.Clone();
        Array.Sort(last);
        _log.LogInformation("Arena loop {Lane}: {Rooms} rooms, tick p50 {P50} µs, p99 {P99} µs, max {Max} µs over {Ticks} ticks",
            lane, rooms, last[last.Length / 2], last[(int)(last.Length * 0.99)], last[^1], last.Length);
    }

    /// <summary>Closes sockets that never joined or fell silent, finds opponents, brings bots to players left alone, drops empty rooms.</summary>
    private void Housekeeping()
    {
        var now = Environment.TickCount64;
        lock (_gate)
        {
            foreach (var peer in _peers)
            {
                if (peer.Finished)
                    continue;
                if (peer.State is ArenaPeer.Phase.Open && now - peer.OpenedAt > _options.JoinSeconds * 1000)
                    Refuse(peer, "idle", "Вход в арену не получен");
                else if (now - peer.LastHeard > _options.SilenceSeconds * 1000)
                    Refuse(peer, "idle", "Нет связи с игрой");
            }
            Match();
            // Runs backwards, so removing a room doesn't shift those still to be checked. Match
            // has already run, so a queued player gets a lone fighter's room before a bot does.
            for (var i = _rooms.Count - 1; i >= 0; i--)
            {
                var room = _rooms[i];
                lock (room.Gate)
                {
                    if (room.Humans == 0 && !room.Pending)
                    {
                        _rooms.RemoveAt(i);
                        continue;
                    }
                    // This wait is counted in the room's ticks, not in clock time: with
                    // NextOpponentSeconds at 5, the bot comes after 150 ticks.
                    if (_options.Bots && room.WantsOpponent && room.AloneSince >= 0
                        && room.Tick - room.AloneSince >= _options.NextOpponentSeconds * WarRoom.TickRate)
                    {
                        var bot = AddBot(room);
                        room.SendInit(room.Fighters[0], "Новый соперник: " + bot.Nick);
                    }
                }
            }
        }
    }

    /// <summary>Queues the money side of an event behind the room's earlier ones.</summary>
    private void Settle(WarRoom room, WarRoom.Event e)
    {
        // Unwrap makes the chain wait for the database work itself and not just its first await,
        // so a later event can't overtake an earlier one. The continuation also runs after a
        // failed predecessor. Chain needs no lock because only the room's own loop thread gets
        // here.
        var work = e.Reason == "killed"
            ? room.Chain.ContinueWith(_ => SettleKillAsync(room, e.Fighter, e.Killer), TaskScheduler.Default).Unwrap()
            : room.Chain.ContinueWith(_ => SettleOutAsync(room, e.Fighter, e.Reason), TaskScheduler.Default).Unwrap();
        room.Chain = work;
        Track(work);
    }

    private async Task SettleKillAsync(WarRoom room, WarFighter victim, WarFighter? killer)
    {
        // A bot or absent killer earns nothing: the prize is 0. Otherwise, at 10% commission, a
        // bet of 50 gives (500 + 99) / 100 = 5 to the house and 45 to the killer; a bet of 5 gives
        // 1 and 4.
        var humanKiller = killer is { IsBot: false } ? killer : null;
        long given = 0;
        try
        {
            if (!victim.IsBot)
            {
                // The house takes its share rounded up; the killer gets the rest of the stake.
                var prize = humanKiller is null ? 0 : room.Bet - (room.Bet * _options.CommissionPercent + 99) / 100;
                var (settled, g, payout) = await ArenaStore.KillAsync(_service, victim.Entry!, victim.AccountId, humanKiller?.Entry, prize);
                given = g;
                var over = new Over
                {
                    reward = (int)payout, reason = "killed", who = killer?.Nick ?? "", lost = settled ? room.Bet : 0, earn = (int)payout,
                    msg = killer is null ? "Вы погибли" : "Вас победил " + killer.Nick,
                };
                Done(room, victim, over);
            }
            else if (humanKiller is not null && _options.BotPrizePercent > 0)
            {
                // Rounded down, so small bets may bring nothing: 10% of 5 is 0 and is skipped, 10%
                // of 50 is 5.
                var bonus = (long)room.Bet * _options.BotPrizePercent / 100;
                if (bonus > 0 && await ArenaStore.BonusAsync(_service, humanKiller.Entry!, humanKiller.AccountId, bonus))
                    given = bonus;
            }
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Arena settlement of a death in match {Match} failed; the stake stays in escrow until the next start", room.MatchId);
            if (!victim.IsBot)
                Done(room, victim, null);
        }
        if (humanKiller is null)
            return;
        // Won changes under the room's lock. A killer who has left by now is still credited, but
        // gets no update.
        lock (room.Gate)
        {
            humanKiller.Won += given;
            if (room.Fighters.Contains(humanKiller))
                room.SendInit(humanKiller, given > 0 ? $"Соперник повержен! +{given}" : "Соперник повержен!");
        }
    }

    private async Task SettleOutAsync(WarRoom room, WarFighter f, string reason)
    {
        if (f.IsBot)
            return;
        try
        {
            // The payout includes the stake. With a bet of 100, a payout of 145 is shown as 100
            // back and 45 earned; a payout of 0 or null shows neither and is no win.
            var payout = await ArenaStore.PayAsync(_service, f.Entry!, f.AccountId) ?? 0;
            var earn = (int)Math.Max(0, payout - room.Bet);
            Done(room, f, new Over
            {
                win = earn > 0, draw = reason == "time", reward = earn, reason = reason, who = "", back = payout > 0 ? room.Bet : 0, earn = earn,
                msg = reason == "time" ? "Время вышло, ставка возвращена" : "Ставка возвращена",
            });
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Arena payout in match {Match} failed; the stake stays in escrow until the next start", room.MatchId);
            Done(room, f, null);
        }
    }

    /// <summary>The fight is over for a player: the result (or, when the money could not be settled, an error), then the close.</summary>
    private void Done(WarRoom room, WarFighter f, Over? over)
    {
        // The two locks are taken one after the other, since holding the room's while asking for
        // the hub's would reverse the lock order and could deadlock. The peer is read now, so
        // after a reconnect the newer connection gets the result. Clearing Room and Fighter keeps
        // OnGone from making the fighter leave again.
        ArenaPeer? peer;
        lock (room.Gate)
            peer = f.Peer;
        if (peer is null)
            return;
        lock (_gate)
        {
            peer.State = ArenaPeer.Phase.Done;
            peer.Room = null;
            peer.Fighter = null;
        }
        peer.Finish(over is null ? Bytes(new Err("server", "Расчёт боя не удался; ставка вернётся на счёт")) : Bytes(over));
    }

    private void Track(Task task)
    {
        // Added before the continuation is attached. The other way round, a task that had already
        // finished could be removed first and then stay in the set for good.
        lock (_pending)
            _pending.Add(task);
        task.ContinueWith(t =>
        {
            lock (_pending)
                _pending.Remove(t);
            if (t.Exception is { } e)
                _log.LogError(e.GetBaseException(), "Arena task failed");
        }, TaskScheduler.Default);
    }

    /// <summary>The host stops: no new fights; every connection gets an error and is closed. Open stakes are refunded at the next start.</summary>
    private void Shutdown()
    {
        // The loops stop first, so no new events are settled while connections close. They are
        // joined without a lock because a tick may need the hub's. Refusing works on a copy, as
        // OnGone takes closing peers out of _peers. DisposeAsync calls this again, after the
        // host's stop signal may already have run it.
        _stopping = true;
        foreach (var loop in _loops)
            loop.Join(2000);
        ArenaPeer[] peers;
        lock (_gate)
            peers = [.. _peers];
        foreach (var p in peers)
            Refuse(p, "server", "Сервер перезапускается, ставка вернётся на счёт");
    }

    public async ValueTask DisposeAsync()
    {
        Shutdown();
        Task[] pending;
        lock (_pending)
            pending = [.. _pending];
        // Gives stakes and settlements in progress up to five seconds. WhenAny doesn't rethrow
        // their failures, which Track logs.
        await Task.WhenAny(Task.WhenAll(pending), Task.Delay(5000));
    }
}
