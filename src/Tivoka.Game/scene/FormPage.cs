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

    /// <summary>Where the login's note hangs, below the card of either login page.</summary>
    public const float BelowCard = 1270;

    /// <summary>
    /// A page with an emblem, a title and a subtitle over a card holding the field's caption, the
    /// field and the button, stacked from the top: a subtitle that takes another line moves the card
    /// down. The field and the button lie over the card rather than inside it, so they stay direct
    /// children of the page; the card follows them (<see cref="Backing"/>). Starts hidden.
    /// </summary>
    public static FormPage Create(Transform parent, string name, Sprite emblem, string title, string subtitle,
        string caption, string placeholder, ContentType contentType, string submit)
    {
        var page = UiKit.Page(parent, name);
        UiKit.Stack(page, new RectOffset(0, 0, 170, 0), expandWidth: false);
        var card = UiKit.Free(UiKit.Card(page, "Card", 0, 0));
        var picture = UiKit.Sized(UiKit.Picture(page, "Emblem", emblem, Color.White, keepAspect: true), 280, 280);
        picture.RaycastTarget = false;
        UiKit.Gap(page, 30);
        var heading = UiKit.Flow(UiKit.Title(page, "Title", title, UiKit.TitleSize, UiKit.Ink), UiKit.ContentWidth);
        UiKit.Gap(page, 6);
        var sub = UiKit.Flow(UiKit.Paragraph(page, "Subtitle", subtitle, 42, UiKit.Muted), UiKit.ContentWidth);
        UiKit.Gap(page, CardGap + CardPadding);

        var label = UiKit.Flow(UiKit.Line(page, "Caption", caption, UiKit.CaptionSize, 28, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Left),
            UiKit.InnerWidth);
        UiKit.Gap(page, 14);
        var field = UiKit.Sized(UiKit.Field(page, FieldName, placeholder, contentType), UiKit.FieldHeight, UiKit.InnerWidth);
        UiKit.Gap(page, 50);
        var button = UiKit.Sized(UiKit.PrimaryButton(page, ButtonName, submit), UiKit.ButtonHeight, UiKit.InnerWidth);
        UiKit.Gap(page, CardPadding + CardGap);
        UiKit.SubmitOnEnter(field, button);

        var backing = page.GameObject.AddComponent<Backing>();
        backing.card = card;
        backing.first = UiKit.Rect(label);
        backing.last = UiKit.Rect(button);
        backing.paddingTop = CardPadding;
        backing.paddingBottom = CardPadding + 10;

        page.GameObject.SetActive(false);
        return new FormPage(page.GameObject, field, button, heading, sub);
    }

    /// <summary>Inside the card, from its edge to the caption above and the button below.</summary>
    private const float CardPadding = 50;
    /// <summary>Between the card and what is stacked above and below it.</summary>
    private const float CardGap = 35;

    /// <summary>A row of links at the foot of the page, out of the page's stack.</summary>
    public Button FootLink(string name, string caption, float x, float width = 460)
    {
        var link = UiKit.Free(UiKit.LinkButton(Panel.Transform, name, caption));
        UiKit.Rect(link).Place(new Vector2(0.5f, 0), new Vector2(x, 90), new Vector2(width, 120));
        return link;
    }
}
