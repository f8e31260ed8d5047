using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// The overlay (all canvases and toasts) drawn into a texture of its own and kept while the frame's
/// overlay geometry — vertices, indices, textures, blends and clips — stays exactly what it was.
/// Most frames of a menu screen change nothing there, and on a software rasteriser redrawing the
/// whole UI costs several times more than laying the kept layer over the cameras' picture.
/// </summary>
internal sealed class OverlayLayer : IDisposable
{
    private VertexPositionColorTexture[] _vertices = [];
    private int[] _indices = [];
    private Batch[] _batches = [];
    private int _vertexCount, _indexCount, _batchCount, _uploads = -1;

    public RenderTarget2D? Target { get; private set; }

    /// <summary>True when the layer must be drawn again (and remembers this frame's overlay as the one drawn).</summary>
    public bool NeedsRedraw(GraphicsDevice device, int width, int height, FrameBatch batch, int firstBatch, int textureUploads)
    {
        bool resized = Target is null || Target.IsDisposed || Target.Width != width || Target.Height != height;
        if (resized)
        {
            Target?.Dispose();
            // Preserve the contents: the layer is drawn once and read for many frames.
            Target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        var batches = batch.Batches;
        int count = batches.Count - firstBatch;
        bool same = !resized && textureUploads == _uploads && count == _batchCount
            && batch.VertexCount == _vertexCount && batch.IndexCount == _indexCount
            && SameBatches(batches, firstBatch)
            && MemoryMarshal.AsBytes(batch.Vertices.AsSpan(0, batch.VertexCount)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
            && batch.Indices.AsSpan(0, batch.IndexCount).SequenceEqual(_indices.AsSpan(0, _indexCount));
        if (same) return false;

        _uploads = textureUploads;
        Remember(ref _vertices, batch.Vertices.AsSpan(0, batch.VertexCount), out _vertexCount);
        Remember(ref _indices, batch.Indices.AsSpan(0, batch.IndexCount), out _indexCount);
        if (_batches.Length < count) _batches = new Batch[Math.Max(count, _batches.Length * 2)];
        for (int i = 0; i < count; i++) _batches[i] = batches[firstBatch + i];
        _batchCount = count;
        return true;
    }

    /// <summary>No overlay this frame: the next one is drawn afresh.</summary>
    public void Forget() => _batchCount = -1;

    private bool SameBatches(List<Batch> batches, int first)
    {
        for (int i = 0; i < _batchCount; i++)
        {
            var a = batches[first + i];
            var b = _batches[i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || !ReferenceEquals(a.Blend, b.Blend)
                || !ReferenceEquals(a.Sampler, b.Sampler) || a.Clip != b.Clip || a.IndexStart != b.IndexStart || a.IndexCount != b.IndexCount)
                return false;
        }
        return true;
    }

    private static void Remember<T>(ref T[] store, ReadOnlySpan<T> data, out int count)
    {
        if (store.Length < data.Length) store = new T[Math.Max(data.Length, store.Length * 2)];
        data.CopyTo(store);
        count = data.Length;
    }

    public void Dispose() => Target?.Dispose();
}
