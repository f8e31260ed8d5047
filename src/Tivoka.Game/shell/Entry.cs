/*
 * Shows one onboarding page at a time: Awake connects the button, Start leaves only the current
 * page active, and each NextScreen call moves on until the pages run out and EntryEnded is raised.
 */
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the first-start onboarding, page by page, with a marker sliding along.</summary>
public sealed class Entry : Behaviour
{
    private const float SliderStep = 80f;
    private const float SliderSeconds = 0.5f;

    /// <summary>The pages in order.</summary>
    public List<GameObject> screens = new();
    public Button? nextButton;
    /// <summary>The progress marker.</summary>
    public RectTransform? slider;

    private int _screenIndex;

    /// <summary>Raised when the last page is left.</summary>
    public static event Action? EntryEnded;

    public int ScreenIndex => _screenIndex;

    protected override void Awake() => nextButton?.OnClick.AddListener(NextScreen);

    protected override void Start()
    {
        foreach (var page in screens) page.SetActive(false);
        if (_screenIndex < screens.Count) screens[_screenIndex].SetActive(true);
    }

    protected override void OnDestroy() => nextButton?.OnClick.RemoveListener(NextScreen);

    /// <summary>
    /// With three pages, the first two calls show pages 1 and 2 and the third raises the event.
    /// With an empty list the bounds checks skip the pages and the first call raises it.
    /// </summary>
    public void NextScreen()
    {
        if (_screenIndex < screens.Count) screens[_screenIndex].SetActive(false);
        _screenIndex++;
        if (_screenIndex < screens.Count)
        {
            if (slider is not null) Tween.MoveLocalX(slider, slider.LocalPosition.X + SliderStep, SliderSeconds);
            screens[_screenIndex].SetActive(true);
        }
        else
        {
            EntryEnded?.Invoke();
        }
    }

    /// <summary>
    /// The event is static, so its subscribers outlive any one Entry until this drops them.
    /// </summary>
    internal static void Reset() => EntryEnded = null;
}
