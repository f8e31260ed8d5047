/*
 * Builds the onboarding's object tree and wires it; the paging itself is left to the Entry
 * component. Create lays down the backdrop, the pages, then the dots, marker and button, so the
 * shared controls draw over the pages. Page stacks one page and calls the drawing method it was
 * handed, which places sprites and figures through Art, Plus and Caption. Entry receives the page
 * list, the button and the marker, while an EntryCaption on each page rewrites the button's label
 * when that page is enabled.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Scene;

/// <summary>
/// The first-start onboarding "EntryMenu": four pages "Screen1".."Screen4", each a picture, a title
/// and a short text, over the shared controls pinned to the bottom: the progress dots with the
/// sliding marker and the next button.
/// </summary>
public sealed record EntryScreens(GameObject Root, Entry Entry, Button Next, Text NextLabel)
{
    /// <summary>The marker's step from dot to dot; the onboarding slides it this far per page.</summary>
    public const float DotSpacing = 80;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0);

    public static EntryScreens Create(Transform canvas)
    {
        var root = Ui.Create("EntryMenu", canvas).RectTransform!;
        root.Stretch();
        UiKit.Backdrop(root, "Back");

        // List order is page order: Entry gets this list and the captions go by index, while the
        // number passed to Page sets its name and whether it starts visible. A fifth page would
        // also need a new 1.5 in DotX and a wider dot strip, as both assume four.
        var pages = new List<GameObject>
        {
            Page(root, 1, "Нажимайте на монету",
                "Каждое нажатие на большую монету приносит клики. Клики копятся на вашем счёте и хранятся на сервере.", TapPicture),
            Page(root, 2, "Бустеры",
                "Бустер умножает клики каждого нажатия, пока действует. Покупайте бустеры за клики или за просмотр рекламы.", BoosterPicture),
            Page(root, 3, "Обмен на Robux",
                "Накопленные клики можно обменять на Robux. Заявка уходит на сервер, а перевод завершается на его странице.", ExchangePicture),
            Page(root, 4, "Арена",
                "Сразитесь с другим игроком на арене, поставив клики. Победа над соперником приносит его ставку.", ArenaPicture),
        };

        var dots = Ui.Create("Dots", root).RectTransform!;
        // Leaves room for the marker at either end: 80 * 3 + 60 = 300, so 150 to each side, and
        // the 56 wide marker centred at 120 reaches 148.
        dots.Place(BottomCentre, new Vector2(0, 350), new Vector2(DotSpacing * 3 + 60, 40));
        for (var i = 0; i < pages.Count; i++)
        {
            var dot = UiKit.Picture(dots, "Dot", ShapeSprites.Circle(22), UiKit.CardLine);
            dot.RaycastTarget = false;
            dot.RectTransform.Place(Centre, new Vector2(DotX(i), 0), new Vector2(22, 22));
        }
        var marker = UiKit.Rounded(dots, "Slider", 14, UiKit.Accent);
        marker.RaycastTarget = false;
        marker.RectTransform.Place(Centre, new Vector2(DotX(0), 0), new Vector2(56, 28));

        var next = UiKit.PrimaryButton(root, "Next", "Далее");
        UiKit.Rect(next).Place(BottomCentre, new Vector2(0, 140), new Vector2(UiKit.InnerWidth, UiKit.ButtonHeight));
        // Relies on the child names PrimaryButton gives; if "Face" or "Label" changed there, this
        // would fail with a null reference while the scene is being built.
        var label = next.Transform.Find("Face")!.Find("Label")!.GameObject.GetComponent<Text>()!;
        for (var i = 0; i < pages.Count; i++)
        {
            // EntryCaption skips a null label, so an OnEnable that runs before both fields are set
            // writes nothing. The first page loses nothing by that, since the button is created
            // with the same "Далее".
            var caption = pages[i].AddComponent<EntryCaption>();
            caption.label = label;
            caption.caption = i == pages.Count - 1 ? "Начать" : "Далее";
        }

        var entry = root.GameObject.AddComponent<Entry>();
        entry.screens = pages;
        entry.nextButton = next;
        entry.slider = marker.RectTransform;
        return new EntryScreens(root.GameObject, entry, next, label);
    }

    /// <summary>
    /// Centres four dots on the strip: 1.5 is the mean of the indexes 0 to 3, which gives -120,
    /// -40, 40 and 120.
    /// </summary>
    private static float DotX(int i) => (i - 1.5f) * DotSpacing;

    /// <summary>A page stacked from the top: the picture, the title on one line, the text as many lines as it takes.</summary>
    private static GameObject Page(RectTransform root, int number, string title, string text, Action<RectTransform> draw)
    {
        var page = Ui.Create("Screen" + number, root).RectTransform!;
        page.Stretch();
        UiKit.Stack(page, new RectOffset(0, 0, 170, 0), expandWidth: false);
        // Sized takes the height first, so the picture is 760 high and 900 wide. The drawing
        // methods measure from its centre, with 450 to either side and 380 up and down.
        var picture = UiKit.Sized(Ui.Create("Picture", page).RectTransform!, 760, 900);
        draw(picture);
        UiKit.Gap(page, 60);
        UiKit.Flow(UiKit.Title(page, "EntryTitle", title, UiKit.TitleSize, UiKit.Ink), UiKit.ContentWidth);
        UiKit.Gap(page, 24);
        UiKit.Flow(UiKit.Paragraph(page, "EntryText", text, 46, UiKit.Muted, lineSpacing: 6), UiKit.ContentWidth - 40);
        // Page 1 alone stays active, matching the marker, which starts at DotX(0).
        if (number > 1) page.GameObject.SetActive(false);
        return page.GameObject;
    }

    private static void TapPicture(RectTransform at)
    {
        Art(at, "Glow", KitArt.Glow, UiKit.Gold.WithAlpha(0.4f), Vector2.Zero, 780);
        Art(at, "Ripples", EntryArt.Ripples, UiKit.Gold.WithAlpha(0.55f), new Vector2(0, 20), 640);
        Art(at, "Coin", RobuxCoin.Sprite, Color.White, new Vector2(0, 20), 440);
        Art(at, "Hand", EntryArt.Hand, Color.White, new Vector2(150, -190), 300);
        Plus(at, "+1", new Vector2(-310, 210), 80);
        Plus(at, "+1", new Vector2(300, 250), 64);
        Plus(at, "+1", new Vector2(-330, -90), 56);
    }

    private static void BoosterPicture(RectTransform at)
    {
        Art(at, "Glow", KitArt.Glow, Color.Html("#B587FF").WithAlpha(0.45f), Vector2.Zero, 780);
        Art(at, "CoinLeft", RobuxCoin.Sprite, Color.White, new Vector2(-300, -200), 150);
        Art(at, "CoinRight", RobuxCoin.Sprite, Color.White, new Vector2(320, 150), 120);
        Art(at, "Booster", EntryArt.Booster, Color.White, Vector2.Zero, 520);
        Plus(at, "×2", new Vector2(250, -170), 110);
        Plus(at, "×5", new Vector2(-280, 190), 80);
    }

    private static void ExchangePicture(RectTransform at)
    {
        Art(at, "Glow", KitArt.Glow, UiKit.Gold.WithAlpha(0.3f), new Vector2(270, 30), 640);
        // The three boxes span -435 to -105, -95 to 95 and 120 to 420, so they do not touch; each
        // caption shares the x of the picture above it.
        Art(at, "Clicks", EntryArt.Clicks, Color.White, new Vector2(-270, 30), 330);
        Art(at, "Arrow", EntryArt.Arrow, Color.White, new Vector2(0, 30), 190);
        Art(at, "Coin", RobuxCoin.Sprite, Color.White, new Vector2(270, 30), 300);
        Caption(at, "Клики", new Vector2(-270, -210));
        Caption(at, "Robux", new Vector2(270, -210));
    }

    private static void ArenaPicture(RectTransform at)
    {
        Art(at, "Glow", KitArt.Glow, UiKit.Danger.WithAlpha(0.35f), new Vector2(0, 40), 780);
        Art(at, "Swords", EntryArt.Swords, Color.White, new Vector2(0, 60), 500);
        Art(at, "CoinLeft", RobuxCoin.Sprite, Color.White, new Vector2(-150, -260), 150);
        Art(at, "CoinRight", RobuxCoin.Sprite, Color.White, new Vector2(150, -260), 150);
        Plus(at, "VS", new Vector2(0, -270), 72);
    }

    private static void Art(RectTransform at, string name, Sprite sprite, Color color, Vector2 position, float size)
    {
        var image = UiKit.Picture(at, name, sprite, color, keepAspect: true);
        image.RaycastTarget = false;
        // The box is square and the sprite keeps its aspect, so size limits the longer side of a
        // sprite that is not square.
        image.RectTransform.Place(Centre, position, new Vector2(size, size));
    }

    /// <summary>A gold figure floating over the picture, like the ones a tap throws up.</summary>
    private static void Plus(RectTransform at, string value, Vector2 position, float size)
    {
        var text = UiKit.Title(at, "Figure", value, size, UiKit.Gold);
        // The box grows with the type: size 80 gives 192 by 104.
        text.RectTransform.Place(Centre, position, new Vector2(size * 2.4f, size * 1.3f));
    }

    private static void Caption(RectTransform at, string value, Vector2 position)
    {
        var text = UiKit.Label(at, "Caption", value, 48, UiKit.Ink, FontStyles.Bold);
        text.RectTransform.Place(Centre, position, new Vector2(320, 70));
    }
}
