using System.Buffers;
using Microsoft.AspNetCore.Http.Features;

namespace Tivoka.Server.Arena;

/// <summary>
/// The arena socket's byte stream under the WebSocket: while a peer writes a batch of messages (the
/// frames of one tick) they gather here and go to Kestrel as one write and one flush, instead of one
/// per frame. Outside a batch (pongs, the close) every write goes through at once.
/// </summary>
internal sealed class ArenaWire(Stream inner) : Stream
{
    private const int Initial = 4096;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly object _lock = new();
    private byte[] _held = [];
    private int _heldCount;
    private bool _holding;

    /// <summary>From now until <see cref="ReleaseAsync"/>, writes are kept.</summary>
    public void Hold()
    {
        lock (_lock)
            _holding = true;
    }

    /// <summary>Writes what was kept since <see cref="Hold"/> in one go, and flushes.</summary>
    public async ValueTask ReleaseAsync(CancellationToken ct)
    {
        byte[] data;
        int count;
        lock (_lock)
        {
            _holding = false;
            (data, count) = (_held, _heldCount);
            _held = [];
            _heldCount = 0;
        }
        if (count == 0)
            return;
        await _gate.WaitAsync(ct);
        try
        {
            await inner.WriteAsync(data.AsMemory(0, count), ct);
            await inner.FlushAsync(ct);
        }
        finally
        {
            _gate.Release();
            ArrayPool<byte>.Shared.Return(data);
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        lock (_lock)
        {
            if (_holding)
            {
                if (_heldCount + buffer.Length > _held.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(Initial, (_heldCount + buffer.Length) * 2));
                    _held.AsSpan(0, _heldCount).CopyTo(bigger);
                    if (_held.Length > 0)
                        ArrayPool<byte>.Shared.Return(_held);
                    _held = bigger;
                }
                buffer.Span.CopyTo(_held.AsSpan(_heldCount));
                _heldCount += buffer.Length;
                return ValueTask.CompletedTask;
            }
        }
        return WriteThroughAsync(buffer, ct);
    }

    private async ValueTask WriteThroughAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            await inner.WriteAsync(buffer, ct);
            await inner.FlushAsync(ct);
        }
        finally
        {
            _gate.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => inner.ReadAsync(buffer, ct);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => inner.ReadAsync(buffer, offset, count, ct);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken ct) => Task.CompletedTask;

    public override void Flush()
    {
    }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Before the WebSocket middleware, on the arena's path: the upgrade hands out an <see cref="ArenaWire"/>
    /// over Kestrel's stream and leaves it in the request's items for the peer.
    /// </summary>
    public static Task Wrap(HttpContext http, RequestDelegate next)
    {
        if (http.Request.Path.StartsWithSegments(ArenaHub.Path.TrimEnd('/')) && http.Features.Get<IHttpUpgradeFeature>() is { } upgrade)
            http.Features.Set<IHttpUpgradeFeature>(new Upgrade(upgrade, http));
        return next(http);
    }

    public static ArenaWire? Of(HttpContext http) => http.Items[typeof(ArenaWire)] as ArenaWire;

    private sealed class Upgrade(IHttpUpgradeFeature inner, HttpContext http) : IHttpUpgradeFeature
    {
        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public async Task<Stream> UpgradeAsync()
        {
            var wire = new ArenaWire(await inner.UpgradeAsync());
            http.Items[typeof(ArenaWire)] = wire;
            return wire;
        }
    }
}
