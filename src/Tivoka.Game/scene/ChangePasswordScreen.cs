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

        var emblem = UiKit.Picture(page, "Emblem", AccountArt.Key, Color.White, keepAspect: true);
        emblem.RaycastTarget = false;
        UiKit.AtTop(emblem, 190, 230, 230);
        UiKit.AtTop(UiKit.FittedLabel(page, "Subtitle", "Введите текущий пароль и придумайте новый", 42, 30, UiKit.Muted),
            440, UiKit.ContentWidth, 80);

        UiKit.Card(page, "Card", 560, 720);
        var current = Entry(page, "CurrentPassword", "Текущий пароль", "Пароль", 600);
        var fresh = Entry(page, "NewPassword", "Новый пароль", "Новый пароль", 820);
        var repeat = Entry(page, "RepeatPassword", "Новый пароль ещё раз", "Повторите пароль", 1040);
        var submit = UiKit.PrimaryButton(page, "Submit", "Сменить пароль");
        UiKit.AtTop(submit, 1320, UiKit.ContentWidth, UiKit.ButtonHeight);
        UiKit.SubmitOnEnter(repeat, submit);
        var error = UiKit.ErrorBanner(page, "ChangePasswordError", 1500, withDetails: false);

        var panel = page.GameObject;
        // On the root object, so the answer is taken in even if the page was closed meanwhile.
        var changer = host.AddComponent<ChangePassword>();
        changer.passwordInputField1 = current;
        changer.passwordInputField2 = fresh;
        changer.passwordInputField3 = repeat;
        changer.errorPanel = error.Panel;
        changer.errorText = error.Text;
        authorization.changePassword = changer;

        submit.OnClick.AddListener(changer.StartChangePassword);
        close.OnClick.AddListener(() =>
        {
            error.Panel.SetActive(false);
            panel.SetActive(false);
        });
        panel.SetActive(false);
        return new ChangePasswordScreen(panel, changer, current, fresh, repeat, submit, error, close);
    }

    /// <summary>A caption over a password field, <paramref name="top"/> units below the page's top.</summary>
    private static InputField Entry(RectTransform page, string name, string caption, string placeholder, float top)
    {
        UiKit.AtTop(UiKit.Label(page, name + "Caption", caption, UiKit.CaptionSize, UiKit.Muted, FontStyles.Bold, TextAlignmentOptions.Left),
            top, UiKit.InnerWidth, 50);
        var field = UiKit.Field(page, name, placeholder, ContentType.Password);
        UiKit.AtTop(field, top + 55, UiKit.InnerWidth, UiKit.FieldHeight);
        return field;
    }
}
