namespace Tivoka.Engine.Desktop;

/// <summary>
/// Metrics of the installed fonts at an em size in pixels: the advances and line metrics the
/// desktop text renderer places glyphs with (unrounded, kerning excluded).
/// </summary>
public sealed class DesktopFontMetrics(FontLibrary library) : IFontMetrics
{
    public FontLibrary Library { get; } = library;

    public FontLineMetrics GetLineMetrics(Font font, float size)
    {
        var face = Library.Face(font);
        float k = size / face.UnitsPerEm;
        return new FontLineMetrics(face.AscentUnits * k, face.DescentUnits * k,
            (face.AscentUnits + face.DescentUnits + face.LineGapUnits) * k);
    }

    public float GetAdvance(Font font, float size, int codepoint)
    {
        if (codepoint == '\n') return 0;
        var face = Library.Face(font);
        return face.AdvanceUnits(codepoint) * size / face.UnitsPerEm;
    }

    public bool HasGlyph(Font font, int codepoint) => Library.Face(font).HasGlyph(codepoint);
}
