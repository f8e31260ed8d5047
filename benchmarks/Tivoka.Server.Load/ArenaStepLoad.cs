using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Tivoka.Server.Arena;
using static Tivoka.Protocol.Arena.WarProto;

/// <summary>
/// --arena-step N: the fight alone, without the network: N rooms of two fighters in this process, each
/// fighter with a connection whose socket swallows what it is sent (so every snapshot is still encoded
/// and queued), inputs as the load clients send them, and the rooms stepped back to back on one thread
/// for --seconds (--peers 0: no connections, so nothing is encoded: the simulation alone). Prints the step's cost per room tick, the rooms one core could run at 30 Hz, the
/// tick p50/p99 for N rooms, and the managed memory per room.
/// </summary>
internal static class ArenaStepLoad
{
    public static async Task<int> RunAsync(Dictionary<string, string> options)
    {
        var count = int.Parse(options["--arena-step"], CultureInfo.InvariantCulture);
        var seconds = int.Parse(options.GetValueOrDefault("--seconds", "20"), CultureInfo.InvariantCulture);
        var arena = new ArenaOptions { FightSeconds = 1e9 };
        var sockets = options.GetValueOrDefault("--peers", "1") != "0";
        GC.Collect();
        var before = GC.GetTotalMemory(true);
        var rooms = new List<WarRoom>();
        var fighters = new List<WarFighter>();
        for (var i = 0; i < count; i++)
        {
            var room = new WarRoom(Guid.NewGuid().ToString("N"), 5, arena, i);
            for (var k = 0; k < 2; k++)
            {
                ArenaPeer? peer = null;
                if (sockets)
                {
                    peer = new ArenaPeer(new NullSocket(), arena, Environment.TickCount64);
                    _ = peer.RunAsync((_, _) => { }, (_, _, _) => { }, _ => { });
                }
                fighters.Add(room.Add(room.NextId(false), "Боец " + k, "11", i * 2 + k, peer, bot: false));
            }
            rooms.Add(room);
        }
        var after = GC.GetTotalMemory(true);
        var events = new List<WarRoom.Event>();
        var durations = new List<double>();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        long ticks = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var t0 = Stopwatch.GetTimestamp();
            foreach (var room in rooms)
            {
                // The load clients' inputs: a move every 0.08 s, a shot every 0.25 s, a grenade every 10 s, up or down.
                lock (room.Gate)
                {
                    if (room.Tick % 2 == 0)
                        foreach (var f in room.Fighters)
                        {
                            var up = (room.Tick / 21 + f.AccountId) % 2 == 0;
                            WarRoom.TakeMove(f, new Move { dx = 0, dy = up ? -1 : 1, dir = "right" });
                            if (room.Tick % 8 == 0)
                                room.TakeShot(f, new(0, up ? -1 : 1));
                            if (room.Tick % 302 == 0)
                                room.TakeGrenade(f, new(0, up ? -1 : 1));
                        }
                    events.Clear();
                    room.Step(events);
                }
            }
            durations.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
            ticks++;
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var wall = watch.Elapsed.TotalSeconds;
        durations.Sort();
        var perRoom = durations.Average() / count;
        Console.WriteLine($"{count} rooms, {ticks} ticks in {wall:F1} s on one thread; process CPU {cpu / wall:F2} cores (the loop and the sockets' writers)");
        Console.WriteLine($"step {perRoom:F2} µs per room tick -> {1e6 / (perRoom * WarRoom.TickRate):F0} rooms per loop core at 30 Hz; "
                          + $"{count / (cpu / wall) * (ticks / wall) / WarRoom.TickRate:F0} rooms per core of the whole process");
        Console.WriteLine($"tick p50 {durations[durations.Count / 2]:F0} µs, p99 {durations[(int)(durations.Count * 0.99)]:F0} µs for {count} rooms");
        Console.WriteLine($"managed memory {(after - before) / 1024.0 / count:F1} KiB per room");
        GC.KeepAlive(fighters);
        await Task.CompletedTask;
        return 0;
    }

    /// <summary>A socket that takes every frame and never receives one.</summary>
    private sealed class NullSocket : WebSocket
    {
        private readonly TaskCompletionSource<WebSocketReceiveResult> _never = new();
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken c) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken c) => Task.CompletedTask;
        public override void Dispose() { }
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken c) => _never.Task;
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType t, bool end, CancellationToken c) => Task.CompletedTask;
    }
}
