using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded on first use and again when the texture's version
/// changes; dropped when the engine texture is destroyed or has not been drawn for a while.
/// </summary>
internal sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 120;

    private sealed class Entry(XnaTexture gpu, int version)
    {
        public XnaTexture Gpu = gpu;
        public int Version = version;
        public int LastUsed;
    }

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _evict = new();
    private uint[] _scratch = Array.Empty<uint>();
    private int _frame;

    /// <summary>Counts uploads, so a cached picture drawn with these textures knows when one changed.</summary>
    public int Uploads { get; private set; }

    public XnaTexture Get(Texture2D texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry(new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color), texture.Version - 1);
            _entries[texture] = e;
        }
        if (e.Version != texture.Version)
        {
            Uploads++;
            Upload(texture, e.Gpu);
            e.Version = texture.Version;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Called once per drawn frame.</summary>
    public void EndFrame()
    {
        if (++_frame % SweepEveryFrames != 0) return;
        foreach (var (tex, e) in _entries)
            if (tex.IsDestroyed || _frame - e.LastUsed > EvictAfterFrames) _evict.Add(tex);
        foreach (var tex in _evict)
        {
            _entries[tex].Gpu.Dispose();
            _entries.Remove(tex);
        }
        _evict.Clear();
    }

    // Engine rows run bottom-up; the GPU's first row is the image's top.
    private void Upload(Texture2D texture, XnaTexture gpu)
    {
        int w = texture.Width, h = texture.Height;
        if (_scratch.Length < w * h) _scratch = new uint[w * h];
        var src = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice((h - 1 - y) * w, w);
            for (int x = 0; x < w; x++) _scratch[y * w + x] = row[x].PackedValue;
        }
        gpu.SetData(_scratch, 0, w * h);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Gpu.Dispose();
        _entries.Clear();
    }
}
