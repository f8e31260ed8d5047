using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Theme;
using Tivoka.Game.Scene;

namespace Tivoka.Game.Account;

/// <summary>Accounts: the look of the game's own photo list, laid out for a 1080 × 1920 page.</summary>
internal static class ImageFilePickerPanel
{
    public const float RowHeight = 168;
    public const float ThumbnailSide = 136;
    /// <summary>Above every game screen and dialog; only toasts draw higher.</summary>
    public const int SortingOrder = 1000;

    private static Color Card => UiKit.CardFill;
    private static Color RowFill => UiKit.CardLine;
    private static Color ThumbFill => ThemePalette.Thumb.Current;
    private static Color Ink => UiKit.Ink;
    private static Color Muted => UiKit.Muted;

    public sealed record Parts(GameObject Root, RectTransform List, Button Cancel, Text Empty);

    public sealed record Row(Button Button, Image Thumbnail);

    public static Parts Build()
    {
        var canvas = UiKit.RootCanvas("ImageFilePicker", SortingOrder);
        var root = canvas.RectTransform;

        // The game's night backdrop, opaque and a raycast target, so nothing of the game below shows through or takes a press.
        UiKit.Backdrop(root, "Backdrop");

        // Titled and buttoned like the game's other pages.
        var title = UiKit.Title(root, "Title", "Выберите фото", 72, Ink);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 110));
        var hint = UiKit.Label(root, "Hint", "Снимки из папок «Изображения», «Загрузки» и домашней, новые сверху", 40, Muted);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -185), new Vector2(1000, 110));

        var card = UiKit.Rounded(root, "ListCard", 36, Card).RectTransform;
        card.Stretch(40, 260, 40, 320);

        var content = UiKit.ScrollList(card, "Viewport", spacing: 16, sensitivity: 60);
        ((RectTransform)content.Parent!).Stretch(20, 20, 20, 20);

        var empty = UiKit.Label(card, "Empty", "Фото не найдены — положите снимок в папку «Изображения» и откройте список снова", 44, Muted);
        empty.RectTransform.Stretch(60, 60, 60, 60);
        empty.GameObject.SetActive(false);

        var cancel = UiKit.SecondaryButton(root, "Cancel", "Отмена");
        UiKit.Rect(cancel).Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(UiKit.InnerWidth, UiKit.ButtonHeight));

        return new Parts(canvas.GameObject, content, cancel, empty);
    }

    /// <summary>A row with an empty thumbnail frame; the picture arrives once decoded.</summary>
    public static Row AddRow(RectTransform list, string fileName, string details)
    {
        var background = UiKit.Rounded(list, "Row", 24, RowFill);
        background.RectTransform.SizeDelta = new Vector2(0, RowHeight);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;

        var thumbnail = UiKit.Rounded(background.RectTransform, "Thumbnail", 16, ThumbFill);
        thumbnail.RaycastTarget = false;
        thumbnail.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(ThumbnailSide, ThumbnailSide));

        float textLeft = 16 + ThumbnailSide + 28;
        var name = UiKit.Label(background.RectTransform, "Name", fileName, 44, Ink, alignment: TextAlignmentOptions.Left);
        name.RectTransform.Stretch(textLeft, RowHeight / 2, 28, 14);
        var info = UiKit.Label(background.RectTransform, "Details", details, 40, Muted, alignment: TextAlignmentOptions.Left);
        info.RectTransform.Stretch(textLeft, 14, 28, RowHeight / 2);
        foreach (var line in new[] { name, info })
        {
            line.EnableWordWrapping = false;
            line.OverflowMode = TextOverflowModes.Ellipsis;
            line.RichText = false; // file names are the player's text, not markup
        }
        return new Row(button, thumbnail);
    }

    /// <summary>Swaps the frame for the picture itself.</summary>
    public static void ShowThumbnail(Image frame, Texture2D picture)
    {
        frame.Sprite = Sprite.Create(picture);
        frame.Type = ImageType.Simple;
        frame.Color = Color.White;
    }
}
