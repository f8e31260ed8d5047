using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tivoka.Server.Arena;

/// <summary>
/// One arena connection: reads whole text messages (bounded in size and rate) and hands them to the
/// hub; writes from a queue of its own, so a fight never waits for a slow socket. <see cref="Finish"/>
/// sends a last message (an "err" or an "over"), then closes.
/// </summary>
internal sealed class ArenaPeer
{
    private const int QueueLimit = 512;
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueLimit) { SingleReader = true });
    private readonly ArenaOptions _options;
    private double _tokens;
    private long _tokensAt;
    private int _finished;

    public ArenaPeer(WebSocket socket, ArenaOptions options, long now)
    {
        _socket = socket;
        _options = options;
        _tokens = options.MessageBurst;
        _tokensAt = now;
        OpenedAt = LastHeard = now;
    }

    public enum Phase { Open, Joining, Queued, Starting, Fighting, Done }

    private volatile Phase _state;

    /// <summary>Written under the hub's lock; read without it by the reader for each message.</summary>
    public Phase State
    {
        get => _state;
        set => _state = value;
    }

    // Guarded by the hub's lock.
    public long AccountId { get; set; }
    public string Nick { get; set; } = "";
    public int Bet { get; set; }
    public string Skin { get; set; } = "";
    public long QueuedAt { get; set; }
    public bool LeaveWanted { get; set; }
    public bool Gone { get; set; }

    /// <summary>The room and fighter while fighting; read from the reader without the hub's lock.</summary>
    public volatile WarRoom? Room;
    public volatile WarFighter? Fighter;

    /// <summary>Monotonic milliseconds: when the socket opened, when it last sent anything.</summary>
    public long OpenedAt { get; }
    public long LastHeard { get; private set; }

    public bool Finished => Volatile.Read(ref _finished) != 0;

    /// <summary>Queues a message; a client that does not read is cut off rather than let the queue grow.</summary>
    public void Send(byte[] message)
    {
        if (Finished)
            return;
        if (!_out.Writer.TryWrite(message))
        {
            _out.Writer.TryComplete();
            _socket.Abort();
        }
    }

    /// <summary>Sends <paramref name="last"/> (when given) and closes; later calls and sends do nothing.</summary>
    public void Finish(byte[]? last)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
            return;
        if (last is not null)
            _out.Writer.TryWrite(last);
        _out.Writer.TryComplete();
    }

    /// <summary>Runs the connection until it closes. <paramref name="onMessage"/> gets each text message; null means the socket sent junk and the peer is done.</summary>
    public async Task RunAsync(Action<ArenaPeer, ReadOnlyMemory<byte>> onMessage, Action<ArenaPeer, string, string> onRefuse, Action<ArenaPeer> onGone)
    {
        var writer = WriteAsync();
        var buffer = new byte[_options.MaxMessageBytes + 1];
        try
        {
            while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length == buffer.Length)
                    {
                        onRefuse(this, "size", "Слишком длинное сообщение");
                        await DrainAsync();
                        return;
                    }
                    r = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                }
                while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close)
                    break;
                if (Finished)
                    continue;
                LastHeard = Environment.TickCount64;
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    onRefuse(this, "proto", "Сервер принимает только текстовые сообщения");
                    continue;
                }
                if (length > _options.MaxMessageBytes)
                {
                    onRefuse(this, "size", "Слишком длинное сообщение");
                    continue;
                }
                if (!TakeToken())
                {
                    onRefuse(this, "rate", "Слишком много сообщений");
                    continue;
                }
                onMessage(this, buffer.AsMemory(0, length));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away mid-message.
        }
        finally
        {
            onGone(this);
            Finish(null);
            // Whatever is queued (an "over" after a drop goes nowhere) gets two seconds, then the socket goes.
            if (await Task.WhenAny(writer, Task.Delay(2000)) != writer)
                _socket.Abort();
        }
    }

    // After a refusal the peer still reads until the client's close (or the hub's timeout aborts it).
    private async Task DrainAsync()
    {
        var scratch = new byte[4096];
        try
        {
            using var limit = new CancellationTokenSource(3000);
            while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var r = await _socket.ReceiveAsync(scratch.AsMemory(), limit.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                    break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private bool TakeToken()
    {
        var now = Environment.TickCount64;
        _tokens = Math.Min(_options.MessageBurst, _tokens + (now - _tokensAt) / 1000.0 * _options.MessagesPerSecond);
        _tokensAt = now;
        if (_tokens < 1)
            return false;
        _tokens--;
        return true;
    }

    private async Task WriteAsync()
    {
        try
        {
            await foreach (var m in _out.Reader.ReadAllAsync())
                await _socket.SendAsync(m, WebSocketMessageType.Text, true, CancellationToken.None);
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(2000);
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            _socket.Abort();
        }
    }

    public void Abort() => _socket.Abort();
}
