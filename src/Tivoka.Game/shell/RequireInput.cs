/*
 * Collects one Gate per matching button in Start, then polls the gates in Update. Start pairs a
 * button with the first InputField under the button's parent, so both must sit in the same panel.
 * Update turns the field's text into ready or not ready and touches the button only when that
 * answer changes. The loose e-mail test applies where IsEmailField recognised the field at Start.
 */
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell service "~RequireInput": dims every "Registration" button while the first field of its form is empty or, for an e-mail field, not an address.</summary>
public sealed class RequireInput : Behaviour
{
    public const string ButtonName = "Registration";
    public const float DimAlpha = 0.45f;

    private sealed class Gate(GameObject panel, InputField field, Button button, CanvasGroup group, bool email)
    {
        public readonly GameObject panel = panel;
        public readonly InputField field = field;
        public readonly Button button = button;
        public readonly CanvasGroup group = group;
        public readonly bool email = email;
        /// <summary>
        /// The last answer applied: 1 ready, 0 dimmed. It starts at -1, which equals neither, so
        /// the first check of a visible panel sets the button either way.
        /// </summary>
        public int state = -1;
    }

    private readonly List<Gate> _gates = new();

    /// <summary>Creates the hidden object that carries the guard for the whole run.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<RequireInput>("~RequireInput");

    protected override void Start()
    {
        foreach (var button in FindObjectsOfType<Button>(true))
        {
            var panel = button.Transform.Parent;
            if (button.Name != ButtonName || panel is null) continue;
            var field = panel.GameObject.GetComponentInChildren<InputField>(true);
            if (field is null) continue;
            // Reuses a CanvasGroup already on the button, because Update fades the button through
            // it.
            var group = button.GetComponent<CanvasGroup>() ?? button.GameObject.AddComponent<CanvasGroup>();
            _gates.Add(new Gate(panel.GameObject, field, button, group, IsEmailField(field)));
        }
    }

    protected override void Update()
    {
        foreach (var g in _gates)
        {
            if (!g.button || !g.field || !g.panel.ActiveInHierarchy) continue;
            var text = g.field.Text;
            var ready = !string.IsNullOrWhiteSpace(text) && (!g.email || IsEmail(text.Trim())) ? 1 : 0;
            if (ready == g.state) continue;
            g.state = ready;
            g.button.Interactable = ready == 1;
            g.group.Alpha = ready == 1 ? 1f : DimAlpha;
        }
    }

    private static bool IsEmailField(InputField field)
    {
        if (field.ContentType == ContentType.EmailAddress) return true;
        // A placeholder that is missing or not a Text gives an empty hint, so the field only needs
        // to be non-blank.
        var hint = (field.Placeholder as Text)?.Value.ToLowerInvariant() ?? "";
        return hint.Contains("email", StringComparison.Ordinal) || hint.Contains("e-mail", StringComparison.Ordinal)
            || hint.Contains("почт", StringComparison.Ordinal);
    }

    private static bool IsEmail(string text)
    {
        var at = text.IndexOf('@');
        // Requiring two characters after the "@" also keeps the next search's start index, at + 2,
        // inside the text.
        if (at <= 0 || text.IndexOf('@', at + 1) >= 0 || text.Length - at - 1 < 2) return false;
        var dot = text.IndexOf('.', at + 2);
        return dot >= 0 && dot < text.Length - 1 && !text.Contains(' ');
    }
}
