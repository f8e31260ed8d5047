namespace Tivoka.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// An RGBA texture held as pixels in memory, row 0 at the bottom as the engine's textures are.
/// The backend uploads it on first use and again whenever <see cref="Version"/> changes (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D : Object
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, bool mipMaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        MipMaps = mipMaps;
        _pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public bool MipMaps { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Pixels row by row from the bottom row up.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Direct access for generators; call <see cref="Apply"/> when done.</summary>
    public Color32[] RawPixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) => _pixels[y * Width + x] = c;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Bilinear sample at normalised coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = Mathf.Clamp01(u) * (Width - 1), y = Mathf.Clamp01(v) * (Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0).ToColor(), GetPixel(x1, y0).ToColor(), fx);
        var b = Color.Lerp(GetPixel(x0, y1).ToColor(), GetPixel(x1, y1).ToColor(), fx);
        return Color.Lerp(a, b, fy);
    }

    public void Apply() => Version++;

    /// <summary>A 1×1 white texture, the default for untextured UI.</summary>
    public static Texture2D White { get; } = CreateWhite();

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { Name = "White" };
        t._pixels[0] = Color32.White;
        t.Apply();
        return t;
    }
}
