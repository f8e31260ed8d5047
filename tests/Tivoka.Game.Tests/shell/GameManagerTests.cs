/*
 * Builds a small version of the game's scene around GameManager and checks what it does to the
 * screens, the network panel, the online time and the ad log. The constructor sets up the host's
 * address and a handler that answers according to _online. Load then creates the canvas, the
 * onboarding and the manager, wires their fields and steps one frame so that startup code has run
 * before a test looks at anything. Stored preferences that influence startup therefore have to be
 * written before Load.
 */
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

/// <summary>The scene root: onboarding, the menu's windows, the heartbeat and the interstitial timer.</summary>
public sealed class GameManagerTests : GameHostFixture
{
    /// <summary>
    /// Read by the handler at every request, so a test can cut and restore the connection in the
    /// middle of a run.
    /// </summary>
    private bool _online = true;
    private GameManager _manager = null!;
    private GameObject _entry = null!;
    private GameObject _main = null!;
    private GameObject _networkPanel = null!;
    private readonly List<GameObject> _windows = new();
    private Entry _onboarding = null!;

    public GameManagerTests()
    {
        ApiBase.Site = "https://game.test";
        Http.Handler = r => Task.FromResult(_online ? ScriptedHttpTransport.Ok("{}") : ScriptedHttpTransport.ConnectionFailed());
    }

    /// <summary>
    /// Builds the scene; more runs first inside the same load, for objects that must exist before
    /// the manager does.
    /// </summary>
    private void Load(Action? more = null)
    {
        H.Load(() =>
        {
            more?.Invoke();
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            _main = Ui.Create("Main", canvas.Transform);
            foreach (var name in new[] { "Clicker", "Boosts", "Exchange", "Menu" }) _windows.Add(Ui.Create(name, _main.Transform));
            Ui.Create("RouletteWin", _main.Transform);
            _entry = Ui.Create("EntryMenu", canvas.Transform);
            _onboarding = _entry.AddComponent<Entry>();
            _onboarding.screens.AddRange([Ui.Create("Screen1", _entry.Transform), Ui.Create("Screen2", _entry.Transform)]);
            _onboarding.slider = Ui.Create("Slider", _entry.Transform).GetComponent<RectTransform>();
            _networkPanel = Ui.Create("NoNetwork", canvas.Transform);
            _networkPanel.SetActive(false);
            var root = new GameObject("GameManager");
            _manager = root.AddComponent<GameManager>();
            _manager.entry = _entry;
            _manager.main = _main;
            _manager.mainWindows.AddRange(_windows);
            _manager.networkPanel = _networkPanel;
        });
        H.Step();
    }

    [Fact]
    public void The_onboarding_shows_on_the_first_start_only()
    {
        Load();
        Assert.True(_entry.ActiveSelf);
        Assert.False(_main.ActiveSelf);
        Assert.True(_onboarding.screens[0].ActiveSelf);

        // There are two screens: the first call slides to the second, and the run gives the slider
        // time to arrive at 80. The second call has no screen left to show, so it closes the
        // onboarding, opens the main menu and clears FirstTime.
        _onboarding.NextScreen();
        H.Run(0.6f);
        Assert.True(_onboarding.screens[1].ActiveSelf);
        Assert.Equal(80f, _onboarding.slider!.LocalPosition.X, 3);
        _onboarding.NextScreen();
        Assert.True(_main.ActiveSelf);
        Assert.False(_entry.ActiveSelf);
        Assert.False(PlayerInfo.FirstTime);

        // Clearing the statics and loading again imitates a new start. The finished onboarding has
        // to be remembered across it, so the menu opens directly.
        GameStatics.Reset();
        ApiBase.Site = "https://game.test";
        Load();
        Assert.False(_entry.ActiveSelf);
        Assert.True(_main.ActiveSelf);
    }

    [Fact]
    public void The_heartbeat_counts_online_time_with_or_without_network_and_drives_the_panel()
    {
        Load();
        H.FrameSeconds = 0.125f; // exact in binary, so twelve beats fit in a minute as the design says
        // Beats come five seconds apart and each adds five seconds: six of them in 30 s give 30.
        H.Run(30f);
        Assert.Equal(30, GameManager.PlayerInGame);
        Assert.True(GameManager.HeartbeatRan);
        Assert.False(_networkPanel.ActiveSelf);
        var beat = Http.Requests.First();
        Assert.Equal("https://game.test/web_api/index.php?a=profile_get", beat.Url);
        Assert.Contains("currentVersion=", System.Text.Encoding.ASCII.GetString(beat.Body!));

        // Failed beats still add their time, so the total reaches 60, but they clear NetworkOk and
        // bring up the panel.
        _online = false;
        H.Run(30f);
        Assert.Equal(60, GameManager.PlayerInGame);
        Assert.False(GameManager.NetworkOk);
        Assert.True(_networkPanel.ActiveSelf);

        _online = true;
        // Slightly more than one beat interval, so at least one successful beat falls inside it
        // and hides the panel again.
        H.Run(5.5f);
        Assert.True(GameManager.NetworkOk);
        Assert.False(_networkPanel.ActiveSelf);
    }

    [Fact]
    public void A_menu_tab_shows_its_window_closes_the_roulette_results_and_the_shop_refreshes_the_profile_once()
    {
        // A stored token and a cleared FirstTime make this a signed-in player who goes straight to
        // the menu.
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "t");
        PlayerInfo.FirstTime = false;
        Load(() => new GameObject("Authorization").AddComponent<Authorization>());
        var results = _main.Transform.Find("RouletteWin")!.GameObject;

        // The second click repeats the first on purpose: the window stays open, and the two clicks
        // together may lead to one auth request.
        MenuPanelClick(1);
        MenuPanelClick(1);
        H.Run(0.2f);

        Assert.Equal([false, true, false, false], _windows.Select(w => w.ActiveSelf));
        Assert.False(results.ActiveSelf);
        Assert.Single(Http.Requests, r => r.Url.EndsWith("?a=auth", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_ad_slot_the_due_interstitial_is_logged_once()
    {
        Load();
        H.FrameSeconds = 0.5f;
        // Half-second frames cover 250 s in 500 steps, long enough for the interstitial to come
        // due. Neither message may repeat in that time.
        H.Run(250f);
        Assert.Single(Logs, l => l.Message == "[Ads] компонент межстраничной рекламы не найден ни на Ads, ни в сцене");
        Assert.Single(Logs, l => l.Message == "[Ads] межстраничная реклама недоступна: компонент не найден на объекте Ads");
    }

    private void MenuPanelClick(int index)
    {
        // The panel is added on the first click and reused afterwards, so state it keeps between
        // clicks is preserved.
        var menu = _manager.GameObject.GetComponent<MenuPanel>() ?? _manager.GameObject.AddComponent<MenuPanel>();
        menu.OnClickButton(index);
    }
}
