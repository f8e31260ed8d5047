using System.Numerics;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>Measures text the way <see cref="Text"/> lays it out, without an object in the scene.</summary>
public static class TextMeasure
{
    // The engine is single-threaded; one scratch layout serves every measurement.
    private static readonly TextLayout Scratch = new();

    /// <summary>
    /// Size of a text (rich text tags read) at a size: the widest line and the total height,
    /// wrapped at <paramref name="maxWidth"/> when it is finite. Metrics default to the running host's.
    /// </summary>
    public static Vector2 Measure(string text, Font font, float size, float maxWidth = float.PositiveInfinity, IFontMetrics? metrics = null)
    {
        metrics ??= PlatformServices.Current.Fonts;
        Scratch.SetText(text);
        Scratch.Compute(new TextLayoutSettings { Font = font, FontSize = size, Width = maxWidth, WordWrap = float.IsFinite(maxWidth) }, metrics);
        return new Vector2(Scratch.MaxLineWidth, Scratch.TotalHeight);
    }
}
