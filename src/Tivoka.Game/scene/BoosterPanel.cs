using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Clicker;
using Tivoka.Game.Scene.Art;
using Tivoka.Protocol;

namespace Tivoka.Game.Scene;

/// <summary>
/// The clicker's strip of boosters: while any is on, the card "YourBoosts" with a badge per active
/// booster (its multiplier and the time left); while none is, the picture "Ilyustracia" that says
/// what boosters do. The badges sit beside the card rather than in it: each badge checks its own end
/// time when it wakes, and a card hidden by the first badge would keep the others from waking.
/// </summary>
public sealed record BoosterPanel(PlayerBoosters Boosters, GameObject Panel, GameObject Illustration, RectTransform Badges)
{
    public const float Height = 132;
    private const float BadgeWidth = 168;
    private const float BadgeHeight = 112;

    /// <summary>The bolt's colours of each booster of <see cref="BoosterCatalogue"/>, in its order.</summary>
    internal static readonly (string Top, string Bottom)[] Colours =
    [
        ("#78AAFF", "#2F6FE0"),
        ("#5FE39F", "#1FA463"),
        ("#B587FF", "#6A3BD8"),
        ("#FF9A5A", "#E0461E"),
        ("#5FE0E6", "#1796A8"),
    ];

    /// <summary>Builds the strip <paramref name="top"/> units below the top of <paramref name="page"/>; the booster list lives on <paramref name="root"/>.</summary>
    public static BoosterPanel Create(RectTransform page, GameObject root, float top)
    {
        var strip = Ui.Create("Boosters", page).RectTransform!;
        UiKit.AtTop(strip, top, UiKit.ContentWidth, Height);

        var illustration = UiKit.Rounded(strip, "Ilyustracia", 40, UiKit.CardFill.WithAlpha(0.7f));
        illustration.RaycastTarget = false;
        illustration.RectTransform.Stretch();
        var hintEdge = UiKit.Rounded(illustration.RectTransform, "Edge", 40, UiKit.CardLine, outline: 2);
        hintEdge.RaycastTarget = false;
        hintEdge.RectTransform.Stretch();
        var picture = UiKit.Picture(illustration.RectTransform, "Picture", EntryArt.Booster, Color.White, keepAspect: true);
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(116, 116));
        var heading = UiKit.FittedLabel(illustration.RectTransform, "Heading", "Бустеры умножают каждое нажатие", 40, 28, UiKit.Ink,
            FontStyles.Bold, TextAlignmentOptions.Left);
        heading.RectTransform.Stretch(146, 62, 28, 14);
        var hint = UiKit.FittedLabel(illustration.RectTransform, "Hint", "Получите их во вкладке «Бустеры»", 32, 22, UiKit.Muted,
            alignment: TextAlignmentOptions.Left);
        hint.RectTransform.Stretch(146, 16, 28, 66);

        var panel = UiKit.Rounded(strip, "YourBoosts", 40, UiKit.CardFill);
        panel.RaycastTarget = false;
        panel.RectTransform.Stretch();
        var panelEdge = UiKit.Rounded(panel.RectTransform, "Edge", 40, UiKit.Gold.WithAlpha(0.35f), outline: 2);
        panelEdge.RaycastTarget = false;
        panelEdge.RectTransform.Stretch();

        var badges = Ui.Create("BoosterBadges", strip).RectTransform!;
        badges.Stretch();
        var row = badges.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        var boosters = root.AddComponent<PlayerBoosters>();
        boosters.yourBoostsPanel = panel.GameObject;
        boosters.ilyustracia = illustration.GameObject;
        for (var i = 0; i < BoosterCatalogue.All.Count; i++)
            boosters.boosters.Add(Badge(badges, i));
        return new BoosterPanel(boosters, panel.GameObject, illustration.GameObject, badges);
    }

    /// <summary>One badge: the booster's bolt, "×N" beside it and the time left under them. It shows and hides itself.</summary>
    private static Booster Badge(RectTransform row, int index)
    {
        var (multiply, hours, minutes) = BoosterCatalogue.All[index];
        var (top, bottom) = Colours[index];
        var face = UiKit.Rounded(row, "Booster" + index, 30, UiKit.NightDeep);
        face.RaycastTarget = false;
        face.RectTransform.SizeDelta = new Vector2(BadgeWidth, BadgeHeight);
        var edge = UiKit.Rounded(face.RectTransform, "Edge", 30, Color.Html(top).WithAlpha(0.85f), outline: 3);
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        var icon = UiKit.Picture(face.RectTransform, "Icon", ClickerArt.BoosterIcon(top, bottom), Color.White, keepAspect: true);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0, 1), new Vector2(12, -8), new Vector2(60, 60));
        var times = UiKit.FittedLabel(face.RectTransform, "Multiply", "×" + multiply, 46, 30, UiKit.Gold, FontStyles.Bold, TextAlignmentOptions.Left);
        times.RectTransform.Stretch(78, 46, 8, 6);
        var left = UiKit.FittedLabel(face.RectTransform, "TimeLeft", "", 30, 20, UiKit.Ink, FontStyles.Bold);
        left.RectTransform.Stretch(8, 6, 8, 70);

        var booster = face.GameObject.AddComponent<Booster>();
        booster.boosterIndex = index;
        booster.multiply = multiply;
        booster.hours = hours;
        booster.minutes = minutes;
        booster.timeText = left;
        return booster;
    }
}
