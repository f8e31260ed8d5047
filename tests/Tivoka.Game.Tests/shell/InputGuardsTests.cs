/*
 * Puts StepGuard and RequireInput on identical registration forms and checks when each lets the
 * submit button be pressed; a last test covers the Latin-only input filter. Build makes the form
 * and, unless told otherwise, one guard, then steps a frame so that the guard can find the fields.
 * Passes types a text into such a form, reads the verdict and removes form and guard, which keeps
 * the two guards from acting on each other's forms. The tests that follow look at late binding,
 * hidden panels and buttons without a field.
 */
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Shell;
using Object = Tivoka.Engine.Object;

namespace Tivoka.Game.Tests.Shell;

/// <summary>Both submit guards on designed account forms, each on its own copy of the form.</summary>
public sealed class InputGuardsTests : GameHostFixture
{
    private sealed record Form(GameObject Root, GameObject Panel, InputField Field, Button Button);

    /// <summary>Canvas/Main/{Registration0 with an e-mail field, Registration1 with a password field}, guarded by <typeparamref name="TGuard"/> alone.</summary>
    private (Form Email, Form Password) Build<TGuard>(bool guarded = true) where TGuard : Behaviour, new()
    {
        // The guard is added after the form, and the closing step gives it a frame to bind and
        // apply its first verdict.
        var canvas = Ui.Create("Canvas", null);
        var main = Ui.Create("Main", canvas.Transform);
        var email = Panel(canvas, main, "Registration0", ContentType.EmailAddress, "Почта");
        var password = Panel(canvas, main, "Registration1", ContentType.Password, "Пароль");
        if (guarded) new GameObject("~" + typeof(TGuard).Name).AddComponent<TGuard>();
        H.Step();
        return (email, password);
    }

    /// <summary>
    /// Field and button take StepGuard's names whichever guard is tested, so both guards have to
    /// recognise the same objects.
    /// </summary>
    private static Form Panel(GameObject root, GameObject main, string name, ContentType type, string hint)
    {
        var panel = Ui.Create(name, main.Transform);
        var field = Ui.Create<InputField>(StepGuard.FieldName, panel.Transform);
        field.ContentType = type;
        field.Placeholder = Ui.Create<Text>("Placeholder", field.Transform);
        ((Text)field.Placeholder).Value = hint;
        return new Form(root, panel, field, Ui.Create<Button>(StepGuard.ButtonName, panel.Transform));
    }

    /// <summary>Whether the guard lets the form through with this text; its opacity must agree.</summary>
    private bool Passes<TGuard>(bool emailField, string text) where TGuard : Behaviour, new()
    {
        var (email, password) = Build<TGuard>();
        var form = emailField ? email : password;
        // Start from the opposite state so that a guard doing nothing cannot pass.
        form.Field.Text = "";
        H.Step();
        Assert.False(form.Button.Interactable);
        // The guards react to the new text during the next frame, so the button is read after a
        // step and not straight after the assignment.
        form.Field.Text = text;
        H.Step();
        var ok = form.Button.Interactable;
        Assert.Equal(ok ? 1f : 0.45f, form.Button.GetComponent<CanvasGroup>()!.Alpha);
        // Destroying at once, not at the end of the frame, means that the next Build starts
        // without the old form and guard.
        Object.DestroyImmediate(form.Root);
        Object.DestroyImmediate(Object.FindObjectOfType<TGuard>()!.GameObject);
        return ok;
    }

    [Theory]
    [InlineData(true, "a@b.c", true, true)]
    [InlineData(true, "a@.bc", false, false)]
    [InlineData(true, "ab@c", false, false)]
    [InlineData(true, "a@b.c ", true, true)]
    [InlineData(true, "a@b.", false, false)]
    [InlineData(true, "@ab.c", false, false)]
    [InlineData(true, "a@b@c.d", false, false)]
    [InlineData(true, "a b@c.d", false, false)]
    [InlineData(true, "a@.b.c", false, true)] // RequireInput looks for the dot from the second character after '@'
    [InlineData(true, "a@\u200B.cc", false, true)] // only StepGuard drops zero-width spaces
    [InlineData(false, "\u200B\u200B", false, true)]
    [InlineData(false, "   ", false, false)]
    [InlineData(false, "x", true, true)]
    public void Each_guard_applies_its_own_rule(bool emailField, string text, bool stepGuard, bool requireInput)
    {
        Assert.Equal(stepGuard, Passes<StepGuard>(emailField, text));
        Assert.Equal(requireInput, Passes<RequireInput>(emailField, text));
    }

    [Fact]
    public void Step_guard_binds_once_the_main_canvas_appears()
    {
        H.Host.AddBootstrap(new Bootstrap("~StepGuard", BootstrapTime.BeforeSceneLoad, StepGuard.Bootstrap));
        H.Load(() => { });
        // With no canvas to bind to, a second passes without any log line from the guard.
        H.Run(1f);
        Assert.False(Logged("StepGuard:"));
        // The guard already runs from the bootstrap, so Build adds the form alone. Its step is
        // enough for binding both registration panels, hence the count of 2.
        var (email, _) = Build<StepGuard>(guarded: false);
        Assert.True(Logged("StepGuard: под охраной экранов 2"));
        H.Step();
        Assert.False(email.Button.Interactable);
    }

    /// <summary>
    /// Shared by both guards. Clearing the field of a hidden panel must leave button and opacity as
    /// they were; the empty text takes effect one frame after the panel returns.
    /// </summary>
    private void Inactive_panel_keeps_its_last_state<TGuard>() where TGuard : Behaviour, new()
    {
        var (email, _) = Build<TGuard>();
        email.Field.Text = "a@b.c";
        H.Step();
        Assert.True(email.Button.Interactable);

        email.Panel.SetActive(false);
        email.Field.Text = "";
        H.Run(0.5f);
        Assert.True(email.Button.Interactable);
        Assert.Equal(1f, email.Button.GetComponent<CanvasGroup>()!.Alpha);

        email.Panel.SetActive(true);
        H.Step();
        Assert.False(email.Button.Interactable);
    }

    [Fact]
    public void An_inactive_panel_keeps_its_last_state_under_step_guard() => Inactive_panel_keeps_its_last_state<StepGuard>();

    [Fact]
    public void An_inactive_panel_keeps_its_last_state_under_require_input() => Inactive_panel_keeps_its_last_state<RequireInput>();

    [Fact]
    public void Require_input_leaves_a_button_without_a_field_alone()
    {
        Button lone = null!;
        H.Load(() =>
        {
            lone = Ui.Create<Button>(RequireInput.ButtonName, Ui.Create("Panel", null).Transform);
            new GameObject("~RequireInput").AddComponent<RequireInput>();
        });
        // A button with the guarded name but no input field beside it stays pressable, and the
        // guard does not even add a CanvasGroup to it.
        H.Run(0.2f);
        Assert.True(lone.Interactable);
        Assert.Null(lone.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void English_only_input_keeps_just_the_latin_letters_typed()
    {
        InputField field = null!;
        H.Load(() =>
        {
            field = Ui.Create<InputField>("Nick", Ui.Create("Canvas", null).Transform);
            field.GameObject.AddComponent<EnglishOnlyTMPInput>();
        });
        H.Step();
        // The simulator types into the focused field, so the field is activated first. Cyrillic
        // letters and digits are dropped as they arrive, and "abc" is what remains.
        field.ActivateInputField();
        var typing = new InputSimulator(H);
        typing.Type("Привет");
        typing.Type("42");
        typing.Type("abc");
        Assert.Equal("abc", field.Text);
    }
}
