using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded on first use and again when the texture's version
/// changes; dropped when the engine texture is destroyed or has not been drawn for a while.
/// A texture made with mipmaps gets its whole chain built here at each upload (see
/// <see cref="Rendering.MipChain"/>); the samplers' linear filter then reads the levels when minified.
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
    private Color32[] _level = Array.Empty<Color32>(), _next = Array.Empty<Color32>();
    private int _frame;

    /// <summary>Counts uploads, so a cached picture drawn with these textures knows when one changed.</summary>
    public int Uploads { get; private set; }

    public XnaTexture Get(Texture2D texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry(new XnaTexture(device, texture.Width, texture.Height, texture.MipMaps, SurfaceFormat.Color), texture.Version - 1);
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
        if (gpu.LevelCount > 1) UploadMips(texture, gpu);
    }

    // Levels are built from the image in the GPU's row order, each from the one before.
    private void UploadMips(Texture2D texture, XnaTexture gpu)
    {
        int w = texture.Width, h = texture.Height;
        if (_level.Length < w * h) _level = new Color32[w * h];
        if (_next.Length < Math.Max(1, w / 2) * Math.Max(1, h / 2)) _next = new Color32[Math.Max(1, w / 2) * Math.Max(1, h / 2)];
        var src = texture.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(_level.AsSpan(y * w, w));
        for (int level = 1; level < gpu.LevelCount; level++)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            Rendering.MipChain.Downsample(_level.AsSpan(0, w * h), w, h, _next.AsSpan(0, w2 * h2));
            for (int i = 0; i < w2 * h2; i++) _scratch[i] = _next[i].PackedValue;
            gpu.SetData(level, null, _scratch, 0, w2 * h2);
            (_level, _next) = (_next, _level);
            (w, h) = (w2, h2);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Gpu.Dispose();
        _entries.Clear();
    }
}
