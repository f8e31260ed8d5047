using FontStashSharp;
using StbTrueTypeSharp;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// One font file: the FontStashSharp system that rasterises its glyphs and the same file's
/// metrics read with stb_truetype, so what layout measures is what the renderer draws.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _advanceUnits = new();
    private readonly Dictionary<int, bool> _hasGlyph = new();

    public FontFace(string path)
    {
        Path = path;
        var data = File.ReadAllBytes(path);
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"Not a usable font file: {path}");
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        AscentUnits = ascent;
        DescentUnits = -descent;
        LineGapUnits = lineGap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        // Straight alpha, as every other texture of the engine; kerning off because layout places each glyph itself.
        System = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false }) { UseKernings = false };
        System.AddFont(data);
    }

    public string Path { get; }
    public FontSystem System { get; }
    public float UnitsPerEm { get; }
    /// <summary>Above the baseline, in font units.</summary>
    public int AscentUnits { get; }
    /// <summary>Below the baseline (positive), in font units.</summary>
    public int DescentUnits { get; }
    public int LineGapUnits { get; }

    public int AdvanceUnits(int codepoint)
    {
        if (_advanceUnits.TryGetValue(codepoint, out int adv)) return adv;
        int glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        int lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        _advanceUnits[codepoint] = adv;
        return adv;
    }

    public bool HasGlyph(int codepoint)
    {
        if (!_hasGlyph.TryGetValue(codepoint, out bool has))
            _hasGlyph[codepoint] = has = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
        return has;
    }

    /// <summary>
    /// FontStashSharp sizes fonts by pixel height (ascent plus descent) in whole pixels; this is the
    /// height that rasterises the font at <paramref name="emPixels"/> per em, and the pixels per
    /// font unit it then really has.
    /// </summary>
    public (int PixelHeight, float PixelsPerUnit) RasterFor(float emPixels)
    {
        int height = Math.Max(1, (int)MathF.Round(emPixels * (AscentUnits + DescentUnits) / UnitsPerEm));
        return (height, StbTrueType.stbtt_ScaleForPixelHeight(_info, height));
    }

    /// <summary>Where FontStashSharp puts the baseline below the top of a line it draws at <paramref name="pixelHeight"/>.</summary>
    public int RasterAscent(int pixelHeight) =>
        (int)(AscentUnits * StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelHeight) + 0.5f);
}
