using Tivoka.Engine;

namespace Tivoka.Game.Captchas;

/// <summary>
/// Captcha: the buttons of a captcha template, wired to its own host and puzzles when a copy wakes
/// (a copy carries no listeners of the template). A puzzle built from the service's seed keeps it:
/// its refresh button is hidden.
/// </summary>
public sealed class CaptchaControls : Behaviour
{
    public Button? confirmButton;
    public Button? refreshButton;
    public Button? rotateLeftButton;
    public Button? rotateRightButton;
    /// <summary>The line under the puzzle for what the service says of an answer.</summary>
    public Text? note;
    /// <summary>Built from the service's seed: set on the copy before it wakes.</summary>
    public bool seeded;

    protected override void Awake()
    {
        var host = GetComponent<Gatekit.Captcha>();
        var puzzles = GetComponentsInChildren<Gatekit.Puzzle>(includeInactive: true);
        confirmButton?.OnClick.AddListener(() => host?.Confirm());
        refreshButton?.OnClick.AddListener(() =>
        {
            foreach (var puzzle in puzzles) Refresh(puzzle);
            if (note is not null) note.Value = "";
        });
        var rotate = GetComponentInChildren<Gatekit.CaptchaRotate>(includeInactive: true);
        rotateLeftButton?.OnClick.AddListener(() => rotate?.RotateLeft());
        rotateRightButton?.OnClick.AddListener(() => rotate?.RotateRight());
        if (seeded) refreshButton?.GameObject.SetActive(false);
    }

    public static void Refresh(Gatekit.Puzzle puzzle)
    {
        switch (puzzle)
        {
            case Gatekit.CaptchaMath m: m.Refresh(); break;
            case Gatekit.CaptchaSimpleCode c: c.Refresh(); break;
            case Gatekit.CaptchaRotate r: r.Refresh(); break;
            case Gatekit.CaptchaSlider s: s.Refresh(); break;
            case Gatekit.CaptchaCorrectImage i: i.Refresh(); break;
        }
    }

    public void Say(string text, Color color)
    {
        if (note is null) return;
        note.Value = text;
        note.Color = color;
    }
}
