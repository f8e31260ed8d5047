/*
 * Builds the rating page, with its own-place line, scrolling list and status note, and leaves it
 * hidden. Create passes the list's content, the status and the own-place text to a Rating
 * component on the page's object, which works with them from then on.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Scene;

/// <summary>The rating page: the title, the player's own place, the scrolling cards and the loading or failure note.</summary>
public sealed record RatingScreen(GameObject Panel, Rating Rating, RectTransform Content, Text Status, Text You, Button Close)
{
    public static RatingScreen Create(Transform main)
    {
        var page = UiKit.Page(main, "RatingScreen");
        var close = UiKit.Header(page, "Рейтинг");
        // Coloured by the rating itself, in the accent of the player's own card.
        var you = Ui.Create<Text>("You", page);
        you.FontSize = 40;
        you.FontStyle = FontStyles.Bold;
        you.Alignment = TextAlignmentOptions.Center;
        you.RaycastTarget = false;
        UiKit.AtTop(you, 175, UiKit.ContentWidth, 60);

        var box = Ui.Create("RatingList", page).RectTransform!;
        box.AnchorMin = new Vector2(0.5f, 0);
        box.AnchorMax = new Vector2(0.5f, 1);
        box.Pivot = new Vector2(0.5f, 1);
        box.AnchoredPosition = new Vector2(0, -250);
        // Anchored to the page's top and bottom, the box is 290 shorter than the page and starts
        // 250 below its top, which leaves 40 at the bottom. On a page 1920 high it is 1630 high
        // and ends at 1880.
        box.SizeDelta = new Vector2(UiKit.ContentWidth, -290);
        var content = UiKit.ScrollList(box, "RatingViewport", Rating.ItemGap, 40);
        // The content's parent is the viewport, which has to fill the box.
        content.Transform.Parent!.GetComponent<RectTransform>()!.Stretch();

        var status = UiKit.Paragraph(page, "Status", "", 42, UiKit.Muted);
        UiKit.AtTop(status, 420, UiKit.ContentWidth - 80, 200);
        status.GameObject.SetActive(false);

        var panel = page.GameObject;
        // Hidden before Rating is added, so its three fields are set before the page is first
        // shown.
        panel.SetActive(false);
        var rating = panel.AddComponent<Rating>();
        rating.contentPanel = content;
        rating.statusText = status;
        rating.youText = you;
        close.OnClick.AddListener(() => panel.SetActive(false));
        return new RatingScreen(panel, rating, content, status, you, close);
    }
}
