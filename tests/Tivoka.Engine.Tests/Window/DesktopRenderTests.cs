using System.Numerics;
using SkiaSharp;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Tests.UI;

namespace Tivoka.Engine.Tests.Window;

/// <summary>
/// What the desktop renderer puts on screen, read back from a real window. One window runs per
/// test process, so every check reads its own part of one frame (540 × 960, 100 px a world unit):
/// gradient and flat text at the top, two shrunk checkerboards across the middle, and world-space
/// plates among crates at the bottom.
/// </summary>
public sealed class DesktopRenderTests
{
    private static readonly Color Red = new(1, 0.1f, 0.1f);
    private static readonly Lazy<SKBitmap> Shared = new(() => DesktopFrame.Render(540, 960, BuildScene));
    private static SKBitmap Frame => Shared.Value;

    private static void BuildScene()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 4.8f;
        cam.BackgroundColor = Color.Black;

        var c = UI.Ui.Canvas();
        var graded = Label(c.Transform, "НЕН", new Vector2(270, 860), new Vector2(500, 160), 130);
        graded.ColorGradient = new VerticalGradient(Red, new Color(0.1f, 0.1f, 1));
        Label(c.Transform, "НЕН", new Vector2(270, 660), new Vector2(500, 160), 130).Color = Red;

        Picture(c.Transform, Checkerboard(mipMaps: true), new Vector2(135, 480), 60);
        Picture(c.Transform, Checkerboard(mipMaps: false), new Vector2(405, 480), 60);

        // Left: a long crate whose centre lies behind the plate but whose front face is before it,
        // so only the depth test (not the order by distance) can hide the plate. Right: a crate
        // behind its plate.
        Crate(cam, new Vector3(-1, -2.5f, 2), new Vector3(1.2f, 1.2f, 6));
        Plate(cam, new Vector3(-1, -2.5f, 0));
        Crate(cam, new Vector3(1, -2.5f, 3), new Vector3(1.2f, 1.2f, 1));
        Plate(cam, new Vector3(1, -2.5f, 0));
    }

    private static void Crate(Camera cam, Vector3 at, Vector3 size)
    {
        var go = new GameObject("Crate", typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        go.GetComponent<MeshFilter>()!.Mesh = Meshes.Cube();
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.SpriteName)!);
    }

    private static void Plate(Camera cam, Vector3 at)
    {
        var canvas = new GameObject("Plate", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        canvas.RectTransform.SizeDelta = new Vector2(160, 60);
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        canvas.Transform.Position = at;
        var image = Engine.Ui.Create<Image>("Image", canvas.Transform);
        image.RectTransform.Stretch();
        image.Color = Color.White;
    }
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
        // Window rows run top-down: the graded label is above the flat one.
        var graded = Ends(Frame, 0, 200);
        Assert.True(graded.Upper.R > 2 * graded.Upper.B, $"top of the graded text is {graded.Upper}");
        Assert.True(graded.Lower.B > 2 * graded.Lower.R, $"bottom of the graded text is {graded.Lower}");
        var flat = Ends(Frame, 200, 420);
        Assert.True(flat.Upper.R > 2 * flat.Upper.B && flat.Lower.R > 2 * flat.Lower.B, $"flat text {flat.Upper} / {flat.Lower}");
    }

    private static Texture2D Checkerboard(bool mipMaps)
    {
        var t = new Texture2D(256, 256, mipMaps);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                t.SetPixel(x, y, ((x + y) & 1) == 0 ? Color32.White : new Color32(0, 0, 0, 255));
        t.Apply();
        return t;
    }

    private static void Picture(Transform parent, Texture2D texture, Vector2 centre, float size)
    {
        var go = new GameObject("Picture", parent, typeof(RectTransform));
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = new Vector2(size, size);
        go.AddComponent<RawImage>().Texture = texture;
    }

    /// <summary>Mean and spread of the grey level over a square of the frame (top-left origin).</summary>
    private static (double Mean, double Spread) Grey(SKBitmap bmp, int x0, int y0, int size)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
            {
                var c = bmp.GetPixel(x, y);
                double v = (c.Red + c.Green + c.Blue) / 3.0;
                sum += v; sq += v * v; n++;
            }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }

    [SkippableFact]
    public void AMipmappedTextureShrunkOnScreenAveragesItsPixelsAndOneWithoutMipmapsAliases()
    {
        // A one-pixel checkerboard drawn 4.3 times smaller: the mipmapped copy reads its small
        // levels and shows an even grey; the plain one samples the full level and shows noise.
        var bmp = Frame;
        var mipped = Grey(bmp, 135 - 26, 480 - 26, 52);
        var plain = Grey(bmp, 405 - 26, 480 - 26, 52);
        Assert.InRange(mipped.Mean, 100, 160);
        Assert.True(mipped.Spread < 12, $"mipmapped picture spreads {mipped.Spread:F1}");
        Assert.True(plain.Spread > 3 * Math.Max(mipped.Spread, 4), $"plain picture spreads only {plain.Spread:F1}");
    }

    private static bool IsWhite(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    [SkippableFact]
    public void AWorldSpaceCanvasIsHiddenByAMeshInFrontAndDrawnOverAMeshBehind()
    {
        var bmp = Frame;
        // World (x, y) is window (270 + 100x, 480 − 100y); both plates are 160 × 60 around y = 730.
        Assert.False(IsWhite(bmp.GetPixel(170, 730)), $"the crate in front shows the plate: {bmp.GetPixel(170, 730)}");
        Assert.True(bmp.GetPixel(170, 730).Red > 150, $"the crate in front is not drawn: {bmp.GetPixel(170, 730)}");
        Assert.True(IsWhite(bmp.GetPixel(100, 730)), $"the plate beside the crate is missing: {bmp.GetPixel(100, 730)}");
        Assert.True(IsWhite(bmp.GetPixel(370, 730)), $"the plate before its crate is hidden: {bmp.GetPixel(370, 730)}");
        Assert.True(bmp.GetPixel(370, 680).Red > 150 && !IsWhite(bmp.GetPixel(370, 680)), $"the crate behind is missing: {bmp.GetPixel(370, 680)}");
    }
}
