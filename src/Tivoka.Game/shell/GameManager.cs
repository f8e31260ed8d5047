using System.Collections;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Ads;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>
/// App shell: the scene root's manager. Shows the onboarding on the very first start and the main
/// screen otherwise, switches the main windows for the bottom menu, runs the heartbeat that drives
/// the no-network panel and the online-time counter, and keeps the interstitial timer.
/// </summary>
public sealed class GameManager : Behaviour
{
    public Clicker.PlayerClicker? playerClicker;
    public GameObject? entry;
    public GameObject? main;
    /// <summary>The windows of the bottom menu, in menu order.</summary>
    public List<GameObject> mainWindows = new();
    public GameObject? networkPanel;
    public float checkNetworkTime = 5f;
    /// <summary>The object that carries the interstitial ad slot.</summary>
    public GameObject? ads;
    public float interstitialInterval = 120f;
    public float interstitialIntervalReduced = 420f;
    public bool interstitialEnabled = true;

    public static float interTime = 120f;
    public static float DefaultInterTime = 120f;
    public static float ReducedInterTime = 420f;
    public static bool InterstitialEnabled = true;
    public static bool NetworkOk = true;
    public static bool HeartbeatRan;

    /// <summary>Result panels of the roulette that any window change closes.</summary>
    private static readonly string[] RoulettePanels = ["Roulette", "RouletteWin", "RouletteLose", "RouletteNoClicks"];

    private float _timerInter;
    private float _timerNetwork;
    private bool _adMissingLogged;
    private Authorization? _authForRefresh;
    private IInterstitialSlot? _interstitial;

    /// <summary>Online time in seconds; written without saving, the next save keeps it.</summary>
    public static int PlayerInGame
    {
        get => PlayerPrefs.GetInt(PrefKeys.PlayerInGame, 0);
        set => PlayerPrefs.SetInt(PrefKeys.PlayerInGame, value);
    }

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        DefaultInterTime = interstitialInterval;
        ReducedInterTime = interstitialIntervalReduced;
        InterstitialEnabled = interstitialEnabled;
        interTime = interstitialInterval;

        var first = PlayerInfo.FirstTime;
        entry?.SetActive(first);
        main?.SetActive(!first);
        MenuPanel.OnClickButtonEvent += ChangeWindow;
        if (first) Entry.EntryEnded += OnEntryEnded;
    }

    protected override void OnDestroy()
    {
        MenuPanel.OnClickButtonEvent -= ChangeWindow;
        Entry.EntryEnded -= OnEntryEnded;
    }

    protected override void Start()
    {
        _interstitial = ads?.GetComponent<IInterstitialSlot>()
            ?? FindObjectsOfType<IInterstitialSlot>(includeInactive: true).FirstOrDefault();
        if (_interstitial is null) Debug.LogError("[Ads] компонент межстраничной рекламы не найден ни на Ads, ни в сцене");
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _timerInter += dt;
        _timerNetwork += dt;
        if (_timerNetwork >= checkNetworkTime)
        {
            // The online time grows whether or not the network is up.
            PlayerInGame += (int)checkNetworkTime;
            StartCoroutine(Heartbeat());
        }
        if (InterstitialEnabled && _timerInter >= interTime)
        {
            _timerInter = 0;
            ShowInterstitial();
        }
    }

    private void ShowInterstitial()
    {
        // An interval that falls due during a match or while an ad is on screen is skipped.
        if (Arena.WarEntry.Current is not null || AdState.Showing) return;
        if (_interstitial is not null)
        {
            // The rate check must not count the taps that an ad interrupts.
            playerClicker?.CallDawn();
            _interstitial.ShowInterstitial();
        }
        else if (!_adMissingLogged)
        {
            _adMissingLogged = true;
            Debug.LogError("[Ads] межстраничная реклама недоступна: компонент не найден на объекте Ads");
        }
    }

    private IEnumerator Heartbeat()
    {
        // The timer restarts here, so a heartbeat starts every interval even while one still waits.
        _timerNetwork = 0;
        var form = new WebForm();
        form.AddField("currentVersion", Application.Version);
        using var request = WebRequest.PostForm(ApiBase.U("profile_get"), form);
        request.Timeout = RetryPolicy.Single8.TimeoutSeconds;
        yield return request.SendWebRequest();
        HeartbeatRan = true;
        NetworkOk = request.Result == WebRequestResult.Success;
        networkPanel?.SetActive(!NetworkOk);
        Debug.Log(NetworkOk ? "successful" : "failed");
    }

    /// <summary>Shows the window of the menu's tab and closes the roulette's result panels.</summary>
    public void ChangeWindow(int index)
    {
        foreach (var window in mainWindows)
            if (window is not null) window.SetActive(false);
        if (main is not null)
            foreach (var name in RoulettePanels)
                main.Transform.Find(name)?.GameObject.SetActive(false);
        if (index < 0 || index >= mainWindows.Count || mainWindows[index] is not { } shown) return;
        shown.SetActive(true);
        if (shown.Name == "Boosts")
        {
            _authForRefresh ??= FindObjectOfType<Authorization>(includeInactive: true);
            _authForRefresh?.RefreshFromServer();
        }
    }

    /// <summary>The game site's rules page.</summary>
    public void OpenRule1() => WebLink.Open(ApiBase.Page("/info"));

    public void OpenRule2() => OpenRule1();

    private void OnEntryEnded()
    {
        PlayerInfo.FirstTime = false;
        PlayerPrefs.Save();
        main?.SetActive(true);
        entry?.SetActive(false);
    }

    internal static void Reset()
    {
        interTime = DefaultInterTime = 120f;
        ReducedInterTime = 420f;
        InterstitialEnabled = true;
        NetworkOk = true;
        HeartbeatRan = false;
    }
}
