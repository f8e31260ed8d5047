using Tivoka.Engine;
using Tivoka.Protocol;

namespace Tivoka.Game.Captchas;

/// <summary>
/// Captcha: shows a captcha over the game and removes it. Each showing is a fresh copy of a
/// designed template (host and puzzles), so it starts with new counters and a new puzzle; removing
/// it destroys the copy. One captcha at a time.
/// </summary>
public sealed class Captcha : Behaviour
{
    public static Captcha? Instance { get; private set; }

    /// <summary>The template shown by <see cref="Enable()"/>, inactive in the scene.</summary>
    public GameObject? captchaPrefab;
    /// <summary>A template per puzzle kind, in the order of <see cref="CaptchaKind"/>, for the service's challenges.</summary>
    public GameObject?[] templates = [];
    public Image? backImage;
    /// <summary>Holds the backdrop and the captcha; active while a captcha is shown.</summary>
    public GameObject? captchaParent;

    private GameObject? _currentCaptcha;

    /// <summary>The host of the captcha shown now, once its copy is active.</summary>
    public Gatekit.Captcha? Current => _currentCaptcha is { } copy && copy.ActiveSelf ? copy.GetComponent<Gatekit.Captcha>() : null;

    public bool IsShowing => captchaParent is { ActiveSelf: true };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void Reset() => Instance = null;

    public void Enable() => Show(captchaPrefab, -1, null);

    /// <summary>
    /// Shows the template of <paramref name="kind"/> built from <paramref name="seed"/>;
    /// <paramref name="prepare"/> gets the copy's host before the copy wakes, to add its listeners.
    /// </summary>
    public bool Enable(CaptchaKind kind, int seed, Action<Gatekit.Captcha>? prepare = null)
    {
        var index = (int)kind;
        return Show(index < templates.Length ? templates[index] : null, seed, prepare);
    }

    private bool Show(GameObject? template, int seed, Action<Gatekit.Captcha>? prepare)
    {
        if (IsShowing || template is null || captchaParent is null) return false;
        captchaParent.SetActive(true);
        var copy = Instantiate(template, template.Transform.Parent);
        copy.SetActive(false);
        _currentCaptcha = copy;
        foreach (var puzzle in copy.GetComponentsInChildren<Gatekit.Puzzle>(includeInactive: true))
            puzzle.seed = seed;
        if (copy.GetComponent<CaptchaControls>() is { } controls) controls.seeded = seed >= 0;
        if (copy.GetComponent<Gatekit.Captcha>() is { } host) prepare?.Invoke(host);
        if (backImage is null)
        {
            copy.SetActive(true);
            return true;
        }
        backImage.Color = new Color(0, 0, 0, 0);
        Tween.Fade(backImage, new Color(0, 0, 0, 1), 0.5f, () =>
        {
            // Removed while the backdrop was still fading in.
            if (_currentCaptcha == copy) copy.SetActive(true);
        });
        return true;
    }

    /// <summary>
    /// Removes the captcha shown now after <paramref name="delay"/> seconds. A timer left from an
    /// earlier showing never removes the one shown after it.
    /// </summary>
    public void Disable(float delay)
    {
        var copy = _currentCaptcha;
        Tivoka.Engine.Timer.After(delay, () =>
        {
            if (_currentCaptcha != copy) return;
            captchaParent?.SetActive(false);
            if (copy is not null) Destroy(copy);
            _currentCaptcha = null;
        });
    }
}
