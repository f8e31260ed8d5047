using System.Collections;
using Tivoka.Engine;
using Tivoka.Game.Ads;
using Tivoka.Game.Arena;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: the big click button. Each accepted tap locks the button for a moment, animates and
/// sounds, adds the boosters' multiplier to the clicks waiting for the service and shows the
/// expected balance at once. A click-rate check flags machine-made tapping; the paid auto-clicker
/// taps by itself while nothing else is on screen.
/// </summary>
public sealed class PlayerClicker : Behaviour
{
    public const float TapLock = 0.04f;
    public const float RateWindow = 10f;
    public const float WindowPause = 40f;
    public const float CleanRest = 900f;
    public const float StartHold = 60f;
    public const int BonusClicks = 630_000;
    public const float CallDawnHold = 3f;
    private const float LoopIdle = 0.5f;
    private const float MinAutoInterval = 0.05f;

    /// <summary>The animation trigger id of a tap.</summary>
    public static readonly int Click1 = ClickAnimator.StringToHash(ClickAnimator.ClickTrigger);

    /// <summary>Extra lock after each tap while the auto-clicking flag is set.</summary>
    public float timeDelay = 0.5f;
    public ClickAnimator? animImage;
    public Button? clickButton;
    public AudioSource? clickAudio;
    public AudioSource? clickAudio2;
    public bool testTenMillion;
    public Image? guyImage;
    /// <summary>Character pictures by the balance from which each applies, in the order they are tried.</summary>
    public List<Guy> guys = new();
    public UpdateClicks? updateClicks;
    public float autoClickInterval = 0.15f;
    public float autoClickJitter = 0.05f;
    /// <summary>Sibling screens that never pause the auto-clicker.</summary>
    public string[] autoClickIgnoreScreens = ["MenuPanel"];

    public int clickCount;
    public int clickRatesIndex;
    public float[] clickRates = new float[3];
    /// <summary>A rate check is running, pending or barred; no new one starts meanwhile.</summary>
    public bool isWork;
    public bool wait;

    private bool _autoclickerOwned;
    private Coroutine? _loop;
    // The rate check's routine: a measuring window or the pause after it.
    private Coroutine? _check;
    // A hold bars new checks until a game time: the first minute, the rest after a clean verdict, the
    // pause before an ad. It outlives its routine, which stops with the tab and resumes with it.
    private Coroutine? _hold;
    private bool _holding;
    private float _holdUntil;
    private readonly List<GameObject> _overlayScreens = new();
    private bool _canClick = true;
    private int _optimisticDelta;
    private int _lastServerCount = -1;
    private bool _audio;
    private readonly WaitForSeconds _tapLock = new(TapLock);

    public bool CanClick => _canClick;
    public bool AutoclickerOwned => _autoclickerOwned;
    public bool AutoClickLoopRunning => _loop is not null;

    protected override void Start()
    {
        CollectOverlayScreens();
        clickButton?.OnClick.AddListener(Click);
        ServerOwnership.Changed += OnOwnershipChanged;
        if (ServerOwnership.HasData) OnOwnershipChanged();
        if (testTenMillion) PlayerInfo.ClickCount += BonusClicks;
        UIManager.UpdateClickCountTexts(PlayerInfo.ClickCount);
        ChooseGuy(PlayerInfo.ClickCount);
        // No rate check in the first minute.
        Hold(StartHold, rest: false);
    }

    protected override void OnEnable()
    {
        _canClick = true;
        if (_autoclickerOwned && _loop is null) _loop = StartCoroutine(AutoClickLoop());
        if (_holding && _hold is not { IsDone: false }) _hold = StartCoroutine(EndHoldInTime());
    }

    /// <summary>
    /// The component's routines stop with it. A window cut short by the hidden tab counts as
    /// interrupted, as before an ad, and runs again at the next tap; a hold goes on counting.
    /// </summary>
    protected override void OnDisable()
    {
        _loop = null;
        // Stopped here too, for a component turned off on an object that stays on.
        StopCoroutine(_hold);
        _hold = null;
        if (!Checking) return;
        StopCoroutine(_check);
        _check = null;
        if (!_holding) isWork = false;
    }

    // Set while a check is under way (the routine clears it at its verdict); the scene may already
    // have ended the routine itself when OnDisable runs, so its own state does not tell.
    private bool Checking => _check is not null;

    protected override void OnDestroy()
    {
        clickButton?.OnClick.RemoveAllListeners();
        ServerOwnership.Changed -= OnOwnershipChanged;
    }

    private void OnOwnershipChanged() => SetAutoclickerOwned(ServerOwnership.AutoclickerActive);

    /// <summary>One tap; a tap while the button is locked is dropped, never queued.</summary>
    public void Click()
    {
        if (!_canClick) return;
        if (!_autoclickerOwned && !wait && !isWork && PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0) == 0)
        {
            _check = StartCoroutine(ClickRateCheck(clickRatesIndex));
            isWork = true;
        }
        StartCoroutine(Tap());
    }

    private IEnumerator Tap()
    {
        _canClick = false;
        animImage?.SetTrigger(Click1);
        (_audio ? clickAudio : clickAudio2)?.Play();
        _audio = !_audio;
        var m = PlayerBoosters.TapMultiplier();
        clickCount++;
        updateClicks?.StartUpdateClicks(m);

        var stored = PlayerInfo.ClickCount;
        if (stored != _lastServerCount)
        {
            _optimisticDelta = 0;
            _lastServerCount = stored;
        }
        _optimisticDelta += m;
        if (UIManager.Instance is not null) UIManager.SetClickCountTextsOnly(stored + _optimisticDelta);
        ClickParticle.Play(m);
        ChooseGuy(stored);

        if (PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0) == 1) yield return new WaitForSeconds(timeDelay);
        yield return _tapLock;
        _canClick = true;
    }

    /// <summary>The picture of the first entry whose threshold the stored balance has reached; none keeps the picture.</summary>
    private void ChooseGuy(int balance)
    {
        if (guyImage is null) return;
        foreach (var guy in guys)
        {
            if (guy.count > balance) continue;
            if (guyImage.Sprite != guy.image) guyImage.Sprite = guy.image;
            return;
        }
    }

    /// <summary>One measuring window; the third decides whether the tapping is machine-made.</summary>
    public IEnumerator ClickRateCheck(int index)
    {
        index = Math.Min(index, 2);
        if (PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0) != 0) yield break;
        Debug.Log((index + 1) + " проверка началась");
        clickCount = 0;
        yield return new WaitForSeconds(RateWindow);
        clickRates[index] = clickCount / RateWindow;
        Debug.Log((index + 1) + " проверка закончилась\nСкорость: " + clickRates[index].ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (index < 2)
        {
            clickRatesIndex++;
            yield return new WaitForSeconds(WindowPause);
            _check = StartCoroutine(ClickRateCheck(clickRatesIndex));
            yield break;
        }

        PlayerPrefs.SetInt(PrefKeys.AutoClicker, IsMachineMade(clickRates) ? 1 : 0);
        PlayerPrefs.Save();
        updateClicks?.StartUpdateAutoclicker(PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0));
        clickRatesIndex = 0;
        _check = null;
        // Flagged: isWork stays set, no further check.
        if (PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0) == 1) yield break;
        Debug.Log("15 мин");
        Hold(CleanRest, rest: true);
    }

    /// <summary>
    /// Steady and fast (neighbours within 0.1, each at least 6.1), or very fast (each at least 10).
    /// The differences are taken in single precision and the 6.1 bar in double, as the check was tuned.
    /// </summary>
    public static bool IsMachineMade(IReadOnlyList<float> rates)
    {
        float r0 = rates[0], r1 = rates[1], r2 = rates[2];
        var steady = MathF.Abs(r0 - r1) <= 0.1f && MathF.Abs(r1 - r2) <= 0.1f
            && (double)r0 >= 6.1 && (double)r1 >= 6.1 && (double)r2 >= 6.1;
        return steady || (r0 >= 10.0f && r1 >= 10.0f && r2 >= 10.0f);
    }

    /// <summary>
    /// Pauses the rate check before an ad; the interrupted window runs again later. A hold already
    /// running (the first minute) is never shortened, so one check at most runs after it.
    /// </summary>
    public void CallDawn()
    {
        if (PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0) != 0 || wait) return;
        Debug.Log("Остановка перед рекламой/капчай");
        if (_check is not null) StopCoroutine(_check);
        _check = null;
        // Behind another tab (the shop asks from there) nothing taps: the check is free at once.
        if (GameObject.ActiveInHierarchy) Hold(CallDawnHold, rest: false);
        else if (!_holding) isWork = false;
    }

    /// <summary>Bars new checks for at least <paramref name="seconds"/>; the rest after a clean verdict also sets <see cref="wait"/>.</summary>
    private void Hold(float seconds, bool rest)
    {
        var until = Time.TimeSinceStart + seconds;
        if (!_holding || until > _holdUntil) _holdUntil = until;
        _holding = true;
        isWork = true;
        if (rest) wait = true;
        if (_hold is not { IsDone: false } && IsActiveAndEnabled) _hold = StartCoroutine(EndHoldInTime());
    }

    private IEnumerator EndHoldInTime()
    {
        for (var left = _holdUntil - Time.TimeSinceStart; left > 0; left = _holdUntil - Time.TimeSinceStart)
            yield return new WaitForSeconds(left);
        _holding = false;
        wait = false;
        if (!Checking) isWork = false;
    }

    public void AddMillionClicks() => PlayerInfo.ClickCount += BonusClicks;

    public void SetAutoclickerOwned(bool owned)
    {
        _autoclickerOwned = owned;
        if (!owned)
        {
            if (_loop is not null) StopCoroutine(_loop);
            _loop = null;
        }
        else if (IsActiveAndEnabled && _loop is null)
        {
            _loop = StartCoroutine(AutoClickLoop());
        }
    }

    private IEnumerator AutoClickLoop()
    {
        var idle = new WaitForSeconds(LoopIdle);
        while (_autoclickerOwned)
        {
            if (!GameManager.NetworkOk || AdBlockerDetection.AdBlocked || AnyOverlayOpen() || AdState.Showing)
            {
                yield return idle;
                continue;
            }
            if (clickButton is not null && clickButton.IsActiveAndEnabled && _canClick)
            {
                Click();
                FrameThrottle.KeepAwake(0.5f);
            }
            var jitter = (Random.Shared.NextSingle() * 2f - 1f) * autoClickJitter;
            yield return new WaitForSeconds(MathF.Max(autoClickInterval + jitter, MinAutoInterval));
        }
        _loop = null;
    }

    /// <summary>The screens beside the clicker, and beside its parent, whose showing pauses the auto-clicker.</summary>
    private void CollectOverlayScreens()
    {
        _overlayScreens.Clear();
        var parent = Transform.Parent;
        if (parent is null) return;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (child == GameObject || Array.Exists(autoClickIgnoreScreens, n => n.Length > 0 && n == child.Name)) continue;
            _overlayScreens.Add(child);
        }
        if (parent.Parent is not { } grand) return;
        for (var i = 0; i < grand.ChildCount; i++)
        {
            var child = grand.GetChild(i).GameObject;
            if (child != parent.GameObject) _overlayScreens.Add(child);
        }
    }

    public bool AnyOverlayOpen()
    {
        if (WarEntry.Current is not null) return true;
        foreach (var screen in _overlayScreens)
            if (screen is not null && screen.ActiveInHierarchy) return true;
        return false;
    }
}
