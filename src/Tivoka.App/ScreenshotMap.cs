using System.Numerics;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;

namespace Tivoka.App;

/// <summary>
/// Writes, next to a screenshot, where each named UI object was on screen (window pixels, origin
/// top-left: x, y, width, height), so window tests can check real pixels of a known widget, and
/// the layout of the texts and controls (<see cref="LayoutDump"/>, FILE.layout.json).
/// </summary>
public sealed class ScreenshotMap : Behaviour
{
    private string _path = "";

    public static void Attach(string screenshotPath)
    {
        var go = new GameObject("~ScreenshotMap") { HideFlags = HideFlags.HideAndDontSave };
        go.AddComponent<ScreenshotMap>()._path = Path.ChangeExtension(screenshotPath, ".json");
    }

    protected override void OnApplicationQuit()
    {
        int height = PlatformServices.Current.Screen.Height;
        var rects = new Dictionary<string, int[]>();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var canvas in FindObjectsOfType<Canvas>())
        {
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.IsRootCanvas) continue;
            foreach (var rt in canvas.GetComponentsInChildren<RectTransform>())
            {
                if (rects.ContainsKey(rt.Name)) continue;
                rt.GetWorldCorners(corners);
                float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
                float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
                rects[rt.Name] = [(int)MathF.Round(x0), (int)MathF.Round(height - y1), (int)MathF.Round(x1 - x0), (int)MathF.Round(y1 - y0)];
            }
        }
        File.WriteAllText(_path, JsonSerializer.Serialize(rects));
        LayoutDump.Write(Path.ChangeExtension(_path, ".layout.json"));
    }
}
