using System.Numerics;
using SkiaSharp;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Tests.UI;

namespace Tivoka.Engine.Tests.Window;

/// <summary>What the desktop renderer puts on screen, read back from a real window.</summary>
public sealed class DesktopRenderTests
{
    private static Text Label(Transform parent, string value, Vector2 centre, Vector2 size, float fontSize)
    {
        var go = new GameObject("Label", parent, typeof(RectTransform));
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.FontStyle = FontStyles.Bold;
        t.Alignment = TextAlignmentOptions.Center;
        t.EnableWordWrapping = false;
        t.Color = Color.White;
        return t;
    }

    /// <summary>Mean colour of the lit pixels in the rows [y0, y1) of the box.</summary>
    private static (float R, float G, float B, int N) Lit(SKBitmap bmp, int x0, int x1, int y0, int y1)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red + c.Green + c.Blue < 150) continue;
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        return n == 0 ? (0, 0, 0, 0) : (r / n, g / n, b / n, n);
    }

    /// <summary>The first and last rows in [y0, y1) holding lit pixels (−1 when none).</summary>
    private static (int Top, int Bottom) LitRows(SKBitmap bmp, int y0, int y1)
    {
        int top = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
            if (Lit(bmp, 0, bmp.Width, y, y + 1).N > 0)
            {
                if (top < 0) top = y;
                bottom = y;
            }
        return (top, bottom);
    }

    /// <summary>Mean lit colour of the top and the bottom sixth of the rows.</summary>
    private static ((float R, float G, float B, int N) Upper, (float R, float G, float B, int N) Lower) Ends(SKBitmap bmp, int y0, int y1)
    {
        var (top, bottom) = LitRows(bmp, y0, y1);
        Assert.True(top >= 0, $"nothing drawn in rows {y0}..{y1}");
        int band = Math.Max(3, (bottom - top) / 6);
        return (Lit(bmp, 0, bmp.Width, top, top + band), Lit(bmp, 0, bmp.Width, bottom - band + 1, bottom + 1));
    }

    [SkippableFact]
    public void AGradientTextRunsFromItsTopColourToItsBottomColourAndAFlatOneStaysFlat()
    {
        var red = new Color(1, 0.1f, 0.1f);
        var bmp = DesktopFrame.Render(540, 960, () =>
        {
            var c = UI.Ui.Canvas();
            var graded = Label(c.Transform, "НЕН", new Vector2(270, 700), new Vector2(500, 160), 130);
            graded.ColorGradient = new VerticalGradient(red, new Color(0.1f, 0.1f, 1));
            Label(c.Transform, "НЕН", new Vector2(270, 300), new Vector2(500, 160), 130).Color = red;
        });
        // Window rows run top-down: the graded label is in the upper half, the flat one in the lower.
        var graded = Ends(bmp, 0, 480);
        Assert.True(graded.Upper.R > 2 * graded.Upper.B, $"top of the graded text is {graded.Upper}");
        Assert.True(graded.Lower.B > 2 * graded.Lower.R, $"bottom of the graded text is {graded.Lower}");
        var flat = Ends(bmp, 480, 960);
        Assert.True(flat.Upper.R > 2 * flat.Upper.B && flat.Lower.R > 2 * flat.Lower.B, $"flat text {flat.Upper} / {flat.Lower}");
    }
}
