using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;

namespace Tivoka.Game.Arena.Screens;

/// <summary>
/// The arena screens' design area: a 1280 × 720 stage centred on a root that fills its parent,
/// scaled uniformly so that the whole stage fits the root, and refitted when the root's size changes.
/// </summary>
internal sealed class WarStage
{
    public const float W = 1280, H = 720;

    public RectTransform Root { get; }
    public RectTransform Rect { get; }
    private Vector2 _fitted;

    public WarStage(RectTransform root)
    {
        Root = root;
        Rect = Ui.Create("stage", root).RectTransform!;
        Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
        Fit();
    }

    /// <summary>The scale the stage is drawn at.</summary>
    public float Scale => Rect.LocalScale.X;

    /// <summary>Rescales the stage when the root has changed size by at least a unit; a root under a unit across is ignored.</summary>
    public void Fit()
    {
        var size = Root.Rect.Size;
        if (size.X < 1 || size.Y < 1) return;
        if (Vector2.DistanceSquared(size, _fitted) < 1) return;
        _fitted = size;
        float k = MathF.Min(size.X / W, size.Y / H);
        Rect.LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>Smoothstep of <paramref name="k"/> clamped to 0…1.</summary>
    public static float Ease(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return k * k * (3 - 2 * k);
    }
}

/// <summary>Small builders the arena screens share; positions are from the parent's centre, y up.</summary>
internal static class WarDraw
{
    public static RectTransform Box(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = Ui.Create(name, parent).RectTransform!;
        rt.Place(new Vector2(0.5f, 0.5f), at, size);
        return rt;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Color color, Vector2 at, Vector2 size, bool sliced = false)
    {
        var image = Ui.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = color;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        return image;
    }

    /// <summary>The kit's rounded outline over the whole of <paramref name="over"/>, taking no touch.</summary>
    public static Image Outline(RectTransform over, Color color)
    {
        var edge = Ui.Create<Image>("edge", over);
        edge.Sprite = WarUi.RoundOutline();
        edge.Type = ImageType.Sliced;
        edge.Color = color;
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        return edge;
    }

    /// <summary>A square turned 45°, drawn without a sprite.</summary>
    public static Image Diamond(Transform parent, string name, Vector2 at, float size, Color color)
    {
        var d = Picture(parent, name, null, color, at, new Vector2(size, size));
        d.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
        return d;
    }

    /// <summary>A bold text in a box of its own, centred, on one line unless it is asked to wrap.</summary>
    public static Text Label(Transform parent, string name, Font font, string value, float size, Color color, Vector2 at, Vector2 box,
        TextAlignmentOptions align = TextAlignmentOptions.Center)
    {
        var holder = Box(parent, name, at, box);
        var text = WarUi.Text(holder, font, value, size, color, align);
        text.FontStyle = FontStyles.Bold;
        text.EnableWordWrapping = false;
        text.OverflowMode = TextOverflowModes.Overflow;
        return text;
    }

    public static CanvasGroup Group(RectTransform rt) => rt.GameObject.GetComponent<CanvasGroup>() ?? rt.GameObject.AddComponent<CanvasGroup>();

    public static Color A(Color c, float alpha) => new(c.R, c.G, c.B, alpha);
}
