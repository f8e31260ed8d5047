using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Tivoka.Engine;
using Tivoka.Engine.Desktop;
using Tivoka.Engine.Platform;

namespace Tivoka.App;

/// <summary>
/// What the screen shows as the layout computed it, written beside a screenshot (FILE.layout.json)
/// for the window tests: the font file the texts were drawn with, every visible text with the box
/// of its shown lines, the panel it sits in and the masks that clip it, and every control's box.
/// Boxes are window pixels, origin top-left: x, y, width, height. Paths are object names from the
/// root canvas down, joined by '/'.
/// </summary>
internal static class LayoutDump
{
    private const float Invisible = 0.01f;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static void Write(string path)
    {
        int height = PlatformServices.Current.Screen.Height;
        var texts = new List<object>();
        var controls = new List<object>();
        foreach (var canvas in Tivoka.Engine.Object.FindObjectsOfType<Canvas>())
        {
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.IsRootCanvas || !canvas.IsActiveAndEnabled) continue;
            foreach (var text in canvas.GetComponentsInChildren<Text>())
            {
                if (!Shows(text) || text.CharacterCount == 0) continue;
                var shown = text.GetShownBounds();
                if (shown.Width <= 0) continue;
                var onScreen = Screen(text.RectTransform, shown);
                // Scrolled out of its viewport, a text is not on the screen at all.
                var clipped = RectMask2D.GetClipRect(text.Transform, out var clip);
                if (clipped && !Meets(onScreen, clip)) continue;
                var panel = PanelOf(text);
                texts.Add(new
                {
                    path = PathOf(text.Transform),
                    value = text.Value,
                    box = Box(onScreen, height),
                    panel = panel is null ? null : PathOf(panel),
                    panelBox = panel is null ? null : Box(Screen(panel, panel.Rect), height),
                    clip = clipped ? Box(clip, height) : null,
                });
            }
            foreach (var control in canvas.GetComponentsInChildren<Selectable>())
            {
                if (!control.IsActiveAndEnabled || CanvasGroup.EffectiveAlpha(control.Transform) < Invisible) continue;
                var rt = (RectTransform)control.Transform;
                var onScreen = Screen(rt, rt.Rect);
                var clipped = RectMask2D.GetClipRect(rt, out var clip);
                if (clipped && !Meets(onScreen, clip)) continue;
                controls.Add(new { path = PathOf(rt), box = Box(onScreen, height), clip = clipped ? Box(clip, height) : null });
            }
        }
        var library = (PlatformServices.Current.Fonts as DesktopFontMetrics)?.Library;
        var dump = new
        {
            window = new[] { PlatformServices.Current.Screen.Width, height },
            font = library?.Resolve(Font.Default),
            texts,
            controls,
        };
        File.WriteAllText(path, JsonSerializer.Serialize(dump, Options));
    }

    private static bool Shows(Text text) =>
        text.IsActiveAndEnabled && text.Color.A > Invisible && CanvasGroup.EffectiveAlpha(text.Transform) > Invisible;

    /// <summary>The nearest picture the text is drawn on: the closest ancestor with an image.</summary>
    private static RectTransform? PanelOf(Text text)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
            if (t is RectTransform rt && t.GameObject.GetComponent<Image>() is { IsActiveAndEnabled: true }) return rt;
        return null;
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x is not null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>A local rectangle of <paramref name="rt"/> in screen pixels (origin bottom-left), as its bounding box.</summary>
    private static Rect Screen(RectTransform rt, Rect local)
    {
        var m = rt.LocalToWorldMatrix;
        Span<Vector3> c =
        [
            Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m),
            Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m),
            Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m),
            Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m),
        ];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static bool Meets(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static float[] Box(Rect screen, int height) =>
        [Round(screen.XMin), Round(height - screen.YMax), Round(screen.Width), Round(screen.Height)];

    private static float Round(float v) => MathF.Round(v, 2);
}
