/*
 * Builds the password-change page and connects it to the component that carries out the change.
 * Create stacks three password entries, a submit button and an error banner in one column, then
 * hands the fields and the banner to a ChangePassword on the host, and that component to
 * Authorization. Submitting calls the changer directly, while closing only hides the banner and
 * the page. The page is returned hidden, so Panel has to be activated to show it.
 */
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>The password change: the current password, the new one twice, and the note for refusals.</summary>
public sealed record ChangePasswordScreen(GameObject Panel, ChangePassword Changer, InputField Current, InputField Fresh,
    InputField Repeat, Button Submit, ErrorBanner Error, Button Close)
{
    public static ChangePasswordScreen Create(Transform main, GameObject host, Authorization authorization)
    {
        var page = UiKit.Page(main, "ChangePassword");
        var close = UiKit.Header(page, "Смена пароля");

        var column = UiKit.Column(page, "Content", 190);
        var emblem = UiKit.Sized(UiKit.Picture(column, "Emblem", AccountArt.Key, Color.White, keepAspect: true), 230, 230);
        emblem.RaycastTarget = false;
        UiKit.Gap(column, 20);
        UiKit.Flow(UiKit.Paragraph(column, "Subtitle", "Введите текущий пароль и придумайте новый", 42, UiKit.Muted));
        UiKit.Gap(column, 40);

        var card = UiKit.ColumnCard(column, "Card", new RectOffset(50, 50, 40, 50));
        var current = Entry(card, "CurrentPassword", "Текущий пароль", "Пароль");
        UiKit.Gap(card, 30);
        var fresh = Entry(card, "NewPassword", "Новый пароль", "Новый пароль");
        UiKit.Gap(card, 30);
        var repeat = Entry(card, "RepeatPassword", "Новый пароль ещё раз", "Повторите пароль");
        UiKit.Gap(column, 40);
        var submit = UiKit.Sized(UiKit.PrimaryButton(column, "Submit", "Сменить пароль"), UiKit.ButtonHeight);
        UiKit.SubmitOnEnter(repeat, submit);
        UiKit.Gap(column, 30);
        var error = UiKit.ErrorBanner(column, "ChangePasswordError", 0, withDetails: false);

        var panel = page.GameObject;
        // On the root object, so the answer is taken in even if the page was closed meanwhile.
        var changer = host.AddComponent<ChangePassword>();
        // The changer tells the fields apart by number alone: 1 is the current password, 2 the new
        // one, 3 its repeat. All are InputField, so a swap would still compile.
        changer.passwordInputField1 = current;
        changer.passwordInputField2 = fresh;
        changer.passwordInputField3 = repeat;
        changer.errorPanel = error.Panel;
        changer.errorText = error.Text;
        authorization.changePassword = changer;

        submit.OnClick.AddListener(changer.StartChangePassword);
        close.OnClick.AddListener(() =>
        {
            // The banner keeps its own active flag while the page is hidden, so without this an
            // old refusal would reappear on reopening.
            error.Panel.SetActive(false);
            panel.SetActive(false);
        });
        panel.SetActive(false);
        return new ChangePasswordScreen(panel, changer, current, fresh, repeat, submit, error, close);
    }

    /// <summary>A caption over a password field, stacked in the card.</summary>
    private static InputField Entry(RectTransform card, string name, string caption, string placeholder)
    {
        // The card stacks its children in creation order, so the caption must be made before its
        // field.
        UiKit.Line(card, name + "Caption", caption, UiKit.CaptionSize, 28, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Left);
        UiKit.Gap(card, 8);
        return UiKit.Sized(UiKit.Field(card, name, placeholder, ContentType.Password), UiKit.FieldHeight);
    }
}
