using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>
/// The account forms, one field per page as the input guards expect: the login ("Enter0" e-mail,
/// "Enter1" password), the registration ("Registration0" e-mail, "Registration1" password,
/// "Registration2" the password again), "ResetPassword" and "PromoCode" (a friend's code). Each
/// page is a direct child of "Main". The moves between pages and the login are bound here, the other submits by <see cref="Bind"/>.
/// </summary>
public sealed record AccountScreens(
    FormPage LoginEmail,
    FormPage LoginPassword,
    FormPage RegistrationEmail,
    FormPage RegistrationPassword,
    FormPage RegistrationRepeat,
    FormPage ResetPassword,
    FormPage PromoCode,
    ErrorBanner LoginError,
    ErrorBanner RegistrationError,
    ErrorBanner ResetError,
    ErrorBanner PasswordError)
{
    /// <summary>Every account page, which a login closes.</summary>
    public IEnumerable<GameObject> Pages =>
        [LoginEmail.Panel, LoginPassword.Panel, RegistrationEmail.Panel, RegistrationPassword.Panel, RegistrationRepeat.Panel, ResetPassword.Panel, PromoCode.Panel];

    public static AccountScreens Create(Transform main, Authorization authorization)
    {
        var coin = RobuxCoin.Sprite;
        var email = FormPage.Create(main, "Enter0", coin, "Тивока", "Войдите, чтобы продолжить игру",
            "Вход по электронной почте", "Электронная почта", ContentType.EmailAddress, "Далее");
        var password = FormPage.Create(main, "Enter1", coin, "Вход", "Введите пароль от аккаунта",
            "Пароль от аккаунта", "Пароль", ContentType.Password, "Войти");
        var regEmail = FormPage.Create(main, "Registration0", AccountArt.Envelope, "Регистрация",
            "Шаг 1 из 3 · на эту почту придёт письмо для активации", "Почта для аккаунта", "Электронная почта", ContentType.EmailAddress, "Далее");
        var regPassword = FormPage.Create(main, "Registration1", AccountArt.Key, "Регистрация",
            "Шаг 2 из 3 · придумайте пароль", "Новый пароль", Registration.PasswordRule, ContentType.Password, "Далее");
        var regRepeat = FormPage.Create(main, "Registration2", AccountArt.Check, "Регистрация",
            "Шаг 3 из 3 · повторите пароль", "Тот же пароль ещё раз", "Повторите пароль", ContentType.Password, "Создать аккаунт");
        var reset = FormPage.Create(main, "ResetPassword", AccountArt.Key, "Восстановление пароля",
            "Укажите почту аккаунта — пришлём письмо для сброса пароля", "Почта аккаунта", "Электронная почта", ContentType.EmailAddress, "Сбросить пароль");
        var promo = FormPage.Create(main, "PromoCode", AccountArt.Gift, "Промо-код друга",
            "Введите промо-код, которым с вами поделился друг", "Код друга", "Промо-код", ContentType.Standard, "Активировать");

        // The first page is the game's front door: its name in gold, larger.
        email.Title.Color = UiKit.Gold;
        email.Title.FontSize = 96;
        var loginError = UiKit.ErrorBanner(main, "LoginError", FormPage.BelowCard, withDetails: true);
        var registrationError = UiKit.ErrorBanner(regRepeat.Panel.Transform, "RegistrationError", FormPage.BelowCard, withDetails: false);
        var resetError = UiKit.ErrorBanner(reset.Panel.Transform, "ResetError", FormPage.BelowCard, withDetails: false);
        var passwordError = UiKit.ErrorBanner(regPassword.Panel.Transform, "PasswordError", FormPage.BelowCard, withDetails: false);
        var screens = new AccountScreens(email, password, regEmail, regPassword, regRepeat, reset, promo, loginError, registrationError, resetError,
            passwordError);

        screens.Go(email.Submit, email, password, () => password.Subtitle.Value = "Аккаунт: " + email.Field.Text.Trim());
        password.Submit.OnClick.AddListener(authorization.StartAuthorization);
        screens.Go(email.FootLink("ToRegistration", "Регистрация", -230), email, regEmail);
        screens.Go(email.FootLink("ToReset", "Забыли пароль?", 230), email, reset);
        screens.Go(UiKit.BackLink(password.Panel.Transform), password, email);
        screens.Go(password.FootLink("ToReset", "Забыли пароль?", 0), password, reset);

        screens.Go(UiKit.BackLink(regEmail.Panel.Transform), regEmail, email);
        screens.Go(regEmail.FootLink("ToLogin", "Уже есть аккаунт? Войти", 0, 900), regEmail, email);
        screens.Go(regEmail.Submit, regEmail, regPassword);
        screens.Go(UiKit.BackLink(regPassword.Panel.Transform), regPassword, regEmail);
        // The service's length rule is said on the page where the password is made up.
        screens.Go(regPassword.Submit, regPassword, regRepeat, ready: () => screens.PasswordAccepted(regPassword.Field.Text));
        screens.Go(UiKit.BackLink(regRepeat.Panel.Transform), regRepeat, regPassword);

        screens.Go(UiKit.BackLink(reset.Panel.Transform), reset, email);
        screens.Go(reset.FootLink("ToLogin", "Вспомнили пароль? Войти", 0, 900), reset, email);

        UiKit.BackLink(promo.Panel.Transform).OnClick.AddListener(() => promo.Panel.SetActive(false));
        return screens;
    }

    /// <summary>
    /// Puts the components that send the forms on <paramref name="host"/>, the scene's root, which
    /// stays active, so an answer still lands when the player has left the page meanwhile.
    /// </summary>
    public void Bind(GameObject host, ChangeImageOnFullScreen message, GameObject profileScreen)
    {
        var registration = host.AddComponent<Registration>();
        registration.loginInputField = RegistrationEmail.Field;
        registration.passwordInputField1 = RegistrationPassword.Field;
        registration.passwordInputField2 = RegistrationRepeat.Field;
        registration.errorPanel = RegistrationError.Panel;
        registration.errorText = RegistrationError.Text;
        registration.profileScreen = profileScreen;
        registration.changeImageOnFullScreen = message;
        RegistrationRepeat.Submit.OnClick.AddListener(registration.StartRegistration);

        var reset = host.AddComponent<PasswordReset>();
        reset.loginInputField = ResetPassword.Field;
        reset.errorPanel = ResetError.Panel;
        reset.errorText = ResetError.Text;
        reset.changeImageOnFullScreen = message;
        ResetPassword.Submit.OnClick.AddListener(reset.ResetPassword);

        var promo = host.AddComponent<ActivationReferallCode>();
        promo.codeInputField = PromoCode.Field;
        promo.messageText = message.messageText;
        promo.changeImageOnFullScreen = message;
        PromoCode.Submit.OnClick.AddListener(promo.StartActivation);
    }

    private bool PasswordAccepted(string password)
    {
        if (Registration.PasswordProblem(password) is not { } problem) return true;
        PasswordError.Text.Value = problem;
        PasswordError.Panel.SetActive(true);
        return false;
    }

    /// <summary>
    /// The button leaves one page for another unless <paramref name="ready"/> keeps the player there;
    /// notes left on screen belong to the page left.
    /// </summary>
    private void Go(Button button, FormPage from, FormPage to, Action? then = null, Func<bool>? ready = null) =>
        button.OnClick.AddListener(() =>
        {
            if (ready is not null && !ready()) return;
            LoginError.Panel.SetActive(false);
            RegistrationError.Panel.SetActive(false);
            ResetError.Panel.SetActive(false);
            PasswordError.Panel.SetActive(false);
            from.Panel.SetActive(false);
            to.Panel.SetActive(true);
            then?.Invoke();
        });
}
