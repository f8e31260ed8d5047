/*
 * Update first calls Bind on each frame until at least one form from Steps is found under
 * Canvas/Main, and only then starts guarding. From that point it checks the visible bound forms
 * every frame and brings each button's Interactable and alpha in line with its field. Clean
 * prepares the text for both kinds of check.
 */
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell service "~StepGuard": keeps the submit button of each account form dimmed until its field looks valid.</summary>
public sealed class StepGuard : Behaviour
{
    public enum Need
    {
        Email = 0,
        Filled = 1,
    }

    public const string FieldName = "InputField (TMP)";
    public const string ButtonName = "Registration";
    public const float BlockedAlpha = 0.45f;

    /// <summary>
    /// Each panel is a child of Main and must hold children named FieldName and ButtonName; a panel
    /// lacking either is skipped.
    /// </summary>
    public static IReadOnlyList<(string Panel, Need Need)> Steps { get; } =
    [
        ("Registration0", Need.Email),
        ("Registration1", Need.Filled),
        ("Registration2", Need.Filled),
        ("Enter0", Need.Email),
        ("Enter1", Need.Filled),
        ("ResetPassword", Need.Email),
    ];

    private sealed record Step(GameObject panel, InputField field, Button button, CanvasGroup fade, Need need);

    private readonly List<Step> _steps = new();
    private bool _ready;

    /// <summary>Creates the hidden object that carries the guard for the whole run.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<StepGuard>("~StepGuard");

    protected override void Update()
    {
        if (!_ready)
        {
            Bind();
            // Guarding starts on the frame after a successful Bind.
            return;
        }
        foreach (var s in _steps)
        {
            // A reloaded scene leaves the bound forms behind; they are simply no longer guarded.
            if (!s.button || !s.field || !s.panel.ActiveInHierarchy) continue;
            var ok = s.need == Need.Filled ? Clean(s.field.Text).Length > 0 : LooksLikeEmail(s.field.Text);
            // Compares with the button's real state, not a remembered one, so a change made
            // elsewhere is overridden on the next frame.
            if (s.button.Interactable != ok) s.button.Interactable = ok;
            var alpha = ok ? 1f : BlockedAlpha;
            // The small tolerance avoids exact float comparison and needless writes.
            if (MathF.Abs(s.fade.Alpha - alpha) > 0.001f) s.fade.Alpha = alpha;
        }
    }

    private void Bind()
    {
        var main = GameObject.Find("Canvas")?.Transform.Find("Main");
        if (main is null) return;
        foreach (var (name, need) in Steps)
        {
            var panel = main.Find(name);
            var field = panel?.Find(FieldName)?.GameObject.GetComponent<InputField>();
            var button = panel?.Find(ButtonName)?.GameObject.GetComponent<Button>();
            if (panel is null || field is null || button is null) continue;
            var fade = button.GetComponent<CanvasGroup>() ?? button.GameObject.AddComponent<CanvasGroup>();
            _steps.Add(new Step(panel.GameObject, field, button, fade, need));
        }
        // One bound form ends the search, so forms must all exist by the time the first is found.
        _ready = _steps.Count > 0;
        if (_ready) Debug.Log("StepGuard: под охраной экранов " + _steps.Count);
    }

    /// <summary>Without zero-width spaces (which some keyboards leave behind) and surrounding white space.</summary>
    private static string Clean(string text) => text.Replace("\u200B", "", StringComparison.Ordinal).Trim();

    private static bool LooksLikeEmail(string text)
    {
        var s = Clean(text);
        if (s.Length < 5 || s.Contains(' ')) return false;
        var at = s.IndexOf('@');
        if (at <= 0 || s.IndexOf('@', at + 1) >= 0) return false;
        var dot = s.IndexOf('.', at + 1);
        return dot > at + 1 && dot < s.Length - 1;
    }
}
