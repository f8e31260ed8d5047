using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;

namespace Tivoka.Game.Arena.Art;

/// <summary>The dark backdrop behind the arena's full-screen cards: a purple haze, faint crates, and a vignette over it all.</summary>
public static class WarBackdrop
{
    public static readonly Color Fill = new(0.072f, 0.045f, 0.128f, 1);

    /// <summary>The crates: offset from the centre, size, turn in degrees, and opacity before the factor.</summary>
    internal static readonly (float X, float Y, float Size, float Turn, float Alpha)[] Crates =
    [
        (-548, 232, 230, -9, 0.105f), (-505, -215, 180, 13, 0.085f), (556, 196, 200, 8, 0.09f), (585, -238, 245, -6, 0.1f),
        (-120, -330, 170, 5, 0.05f), (-660, -40, 150, 17, 0.07f), (690, -30, 165, -12, 0.075f),
    ];

    /// <summary>
    /// Paints <paramref name="root"/> in <see cref="Fill"/> (catching clicks when asked), adds the haze
    /// and, when "War/box" exists, seven crates at <paramref name="crateK"/> times their own opacity.
    /// </summary>
    public static void Build(RectTransform root, float crateK, bool catchClicks)
    {
        var back = root.GameObject.GetComponent<Image>() ?? root.GameObject.AddComponent<Image>();
        back.Sprite = null;
        back.Color = Fill;
        back.RaycastTarget = catchClicks;

        var halo = Ui.Create<Image>("halo", root);
        halo.Sprite = WarUi.Glow();
        halo.Color = new Color(0.46f, 0.2f, 0.8f, 0.26f);
        halo.RaycastTarget = false;
        halo.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(920, 540));
        halo.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        var texture = Resources.Load<Texture2D>(WarPictures.Box);
        if (texture is null) return;
        var sprite = Sprite.Create(texture);
        foreach (var (x, y, size, turn, alpha) in Crates)
        {
            var crate = Ui.Create<Image>("crate", root);
            crate.Sprite = sprite;
            crate.Color = new Color(0.6f, 0.45f, 0.33f, crateK * alpha);
            crate.RaycastTarget = false;
            crate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size));
            crate.RectTransform.LocalEulerAngles = new Vector3(0, 0, turn);
        }
    }

    /// <summary>A dark rim over <paramref name="root"/>, reaching 40 units past each edge.</summary>
    public static Image Vignette(RectTransform root)
    {
        var v = Ui.Create<Image>("vignette", root);
        v.Sprite = WarUi.Vignette();
        v.Color = new Color(0.015f, 0.008f, 0.035f, 0.95f);
        v.RaycastTarget = false;
        v.RectTransform.Stretch(-40, -40, -40, -40);
        return v;
    }
}
