namespace Tivoka.Engine;

/// <summary>
/// A typeface by family name and style. The backend resolves it to a font file (on the desktop
/// through fontconfig) and supplies its metrics through <see cref="IFontMetrics"/>.
/// </summary>
public sealed class Font : Object
{
    private static readonly Dictionary<(string, bool, bool), Font> Cache = new();

    private Font(string family, bool bold, bool italic)
    {
        Family = family;
        Bold = bold;
        Italic = italic;
        Name = family + (bold ? " Bold" : "") + (italic ? " Italic" : "");
    }

    public string Family { get; }
    public bool Bold { get; }
    public bool Italic { get; }

    /// <summary>The one instance for a family and style.</summary>
    public static Font Get(string family, bool bold = false, bool italic = false)
    {
        lock (Cache)
        {
            var key = (family, bold, italic);
            if (!Cache.TryGetValue(key, out var f)) Cache[key] = f = new Font(family, bold, italic);
            return f;
        }
    }

    /// <summary>The default UI typeface of the game.</summary>
    public static Font Default => Get("Roboto");
}

/// <summary>Vertical metrics at one size, in pixels; y grows downward from the baseline for descent.</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Glyph metrics the engine lays text out with. They must match what the backend draws exactly,
/// so that wrapping and auto-size computed headless hold on screen.
/// </summary>
public interface IFontMetrics
{
    FontLineMetrics GetLineMetrics(Font font, float size);
    /// <summary>Horizontal advance of one character at the size, kerning excluded.</summary>
    float GetAdvance(Font font, float size, int codepoint);
    bool HasGlyph(Font font, int codepoint);
}
