using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>A hidden note for a form's refusals: the panel to show, its text and, for the login, the transport's own words.</summary>
public sealed record ErrorBanner(GameObject Panel, Text Text, Text? Details);

/// <summary>
/// One page of an account form: a single field and its submit button, named as the input guards
/// look for them ("InputField (TMP)" and "Registration", direct children of the page).
/// </summary>
public sealed record FormPage(GameObject Panel, InputField Field, Button Submit, Text Title, Text Subtitle)
{
    public const string FieldName = "InputField (TMP)";
    public const string ButtonName = "Registration";

    /// <summary>Where the form's card ends; notes about the form go just below it.</summary>
    public const float BelowCard = 1290;

    /// <summary>
    /// A page with an emblem, a title and a subtitle over a card holding the field's caption, the
    /// field and the button. The field and the button lie over the card rather than inside it, so
    /// they stay direct children of the page. Starts hidden.
    /// </summary>
    public static FormPage Create(Transform parent, string name, Sprite emblem, string title, string subtitle,
        string caption, string placeholder, ContentType contentType, string submit)
    {
        var page = UiKit.Page(parent, name);
        var picture = UiKit.Picture(page, "Emblem", emblem, Color.White, keepAspect: true);
        picture.RaycastTarget = false;
        UiKit.AtTop(picture, 170, 280, 280);
        var heading = UiKit.Title(page, "Title", title, UiKit.TitleSize, UiKit.Ink);
        UiKit.AtTop(heading, 480, UiKit.ContentWidth, 100);
        var sub = UiKit.FittedLabel(page, "Subtitle", subtitle, 42, 30, UiKit.Muted);
        UiKit.AtTop(sub, 585, UiKit.ContentWidth, 110);

        UiKit.Card(page, "Card", 730, 520);
        var label = UiKit.Label(page, "Caption", caption, UiKit.CaptionSize, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Left);
        UiKit.AtTop(label, 780, UiKit.InnerWidth, 50);
        var field = UiKit.Field(page, FieldName, placeholder, contentType);
        UiKit.AtTop(field, 840, UiKit.InnerWidth, UiKit.FieldHeight);
        var button = UiKit.PrimaryButton(page, ButtonName, submit);
        UiKit.AtTop(button, 1030, UiKit.InnerWidth, UiKit.ButtonHeight);
        UiKit.SubmitOnEnter(field, button);

        page.GameObject.SetActive(false);
        return new FormPage(page.GameObject, field, button, heading, sub);
    }

    /// <summary>A row of links at the foot of the page.</summary>
    public Button FootLink(string name, string caption, float x, float width = 460)
    {
        var link = UiKit.LinkButton(Panel.Transform, name, caption);
        UiKit.Rect(link).Place(new Vector2(0.5f, 0), new Vector2(x, 90), new Vector2(width, 120));
        return link;
    }
}
