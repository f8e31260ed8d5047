/*
 * Drives the click button on a headless host, where time moves only when a test calls H.Step,
 * H.Run or H.RunUntil. Apart from the table for IsMachineMade, a test builds a ClickerScene, sets
 * FrameSeconds, taps, and reads the outcome from the sync's pending clicks, the clicker's state
 * and the log. The Russian log lines act as the signal that a rate window has opened or closed, so
 * their wording is part of what is tested. Rate checks need the clock run past StartHold first,
 * then a tap to open window 1.
 */
using Tivoka.Engine;
using Tivoka.Game.Ads;
using Tivoka.Game.Arena;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>The click button: the tap lock, the optimistic balance, the click-rate check and the auto-clicker loop.</summary>
public sealed class PlayerClickerTests : GameHostFixture
{
    public PlayerClickerTests() => ApiBase.Site = "https://game.test";

    /// <summary>
    /// The rows show two ways to a true verdict: high rates that may differ widely (10, 12 and 15
    /// taps a second), or lower rates that stay nearly equal (6.5 three times). 9.9, 12, 15 misses
    /// both. The rows around 6.1 and 0.1 pin float rounding, so rewriting the comparison in double,
    /// or with other operands, can flip them.
    /// </summary>
    [Theory]
    [InlineData(65, 65, 65, true)]
    [InlineData(60, 60, 60, false)]
    [InlineData(100, 120, 150, true)]
    [InlineData(99, 120, 150, false)]
    [InlineData(61, 61, 61, false)] // 6.1f lies just below the double 6.1
    [InlineData(62, 62, 62, true)]
    [InlineData(64, 65, 64, true)] // 6.5f − 6.4f is just under 0.1f
    [InlineData(62, 63, 62, false)] // 6.3f − 6.2f is just over 0.1f
    public void Taps_per_window_decide_whether_the_tapping_is_machine_made(int first, int second, int third, bool machine) =>
        Assert.Equal(machine, PlayerClicker.IsMachineMade(
            [first / PlayerClicker.RateWindow, second / PlayerClicker.RateWindow, third / PlayerClicker.RateWindow]));

    /// <summary>
    /// 65 taps in a 10-second window give 6.5 a second three times, hence flag 1; 60 give 6.0,
    /// hence flag 0.
    /// </summary>
    [Theory]
    [InlineData(65, 1)]
    [InlineData(60, 0)]
    public void Three_windows_of_real_taps_reach_a_verdict_that_is_stored_and_reported(int taps, int flag)
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        // One tap per frame of 0.0625 s outlasts the 0.04 s tap lock, so no tap is dropped, and 65
        // taps take about 4 s, well inside the window.
        H.FrameSeconds = 1 / 16f;
        H.Run(PlayerClicker.StartHold + 1);

        // The first tap opens window 1 and is counted in it, or the rate would come out below 6.5.
        // Windows 2 and 3 open by themselves after a pause, so the loop waits for their log line
        // before tapping.
        for (var k = 1; k <= 3; k++)
        {
            if (k > 1) H.RunUntil(() => Logged(k + " проверка началась"), maxSeconds: 60);
            for (var i = 0; i < taps; i++)
            {
                s.Tap();
                H.Step();
            }
            H.RunUntil(() => Logged(k + " проверка закончилась"), maxSeconds: 11);
        }
        H.Step();

        Assert.Equal([taps / 10f, taps / 10f, taps / 10f], s.Clicker.clickRates);
        // The default of -1 tells a flag that was never stored from a stored 0.
        Assert.Equal(flag, PlayerPrefs.GetInt(PrefKeys.AutoClicker, -1));
        var report = Assert.Single(Http.Requests, ClickerScene.IsReport);
        Assert.Equal(flag, ClickerScene.Sent(report).GetProperty("autoclicker").GetInt32());
        // After the verdict the index is back at 0 while isWork stays true in both cases, which
        // keeps new checks from opening. Only a clean verdict also sets wait, the mark of a rest
        // that will end.
        Assert.Equal(0, s.Clicker.clickRatesIndex);
        Assert.True(s.Clicker.isWork);
        Assert.Equal(flag == 0, s.Clicker.wait);

        // Flagged: no further check, ever. Clean: a 15-minute rest, then the next tap opens window 1 again.
        H.FrameSeconds = 0.25f;
        H.Run(PlayerClicker.CleanRest + 1);
        Assert.Equal(flag == 1, s.Clicker.isWork);
        Assert.False(s.Clicker.wait);
        s.Tap();
        // The log still holds the line from the first check, so a clean player reaches 2 and a
        // flagged one stays at 1.
        Assert.Equal(flag == 0 ? 2 : 1, Logs.Count(l => l.Message == "1 проверка началась"));
    }

    /// <summary>
    /// The delays bracket the lock on both sides: 0.04 s for a clean player, 0.54 s for a flagged
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, 0.03f, false)]
    [InlineData(0, 0.05f, true)]
    [InlineData(1, 0.52f, false)] // flagged: timeDelay (0.5) + 0.04
    [InlineData(1, 0.6f, true)]
    public void A_tap_locks_the_button_and_a_tap_while_locked_is_dropped(int flag, float after, bool accepted)
    {
        PlayerPrefs.SetInt(PrefKeys.AutoClicker, flag);
        var s = new ClickerScene(H, [1], syncRuns: false);
        // Frames of 0.01 s are fine enough to tell 0.03 s from 0.05 s; a coarser step would blur
        // the edge under test.
        H.FrameSeconds = 0.01f;

        s.Tap();
        H.Run(after);
        s.Tap();

        // With no booster on, an accepted tap is one click. The dropped tap is not queued for
        // later: it reaches neither the sync nor the click count.
        Assert.Equal(accepted ? 2 : 1, s.Sync.PendingClicks);
        Assert.Equal(accepted ? 2 : 1, s.Clicker.clickCount);
    }

    /// <summary>
    /// The tap at 59 s is not remembered as a request for a check; after 60.5 s a fresh tap has to
    /// open the window.
    /// </summary>
    [Fact]
    public void No_rate_check_starts_in_the_first_minute()
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 0.25f;
        H.Run(59);
        s.Tap();
        Assert.False(Logged("проверка началась"));

        H.Run(1.5f);
        s.Tap();
        Assert.True(Logged("1 проверка началась"));
    }

    /// <summary>
    /// With the booster of 2 on, three taps lift the label from 1000 to 1006. The server's 1004
    /// then replaces that figure even though it is lower, and the next tap counts from there,
    /// giving 1006 again.
    /// </summary>
    [Fact]
    public void The_label_shows_the_stored_balance_plus_this_sessions_taps_until_the_server_answers()
    {
        PlayerInfo.ClickCount = 1000;
        var s = new ClickerScene(H, [2], syncRuns: false);
        PlayerBoosters.GiveBooster(0);
        var shown = new List<string>();

        for (var i = 0; i < 3; i++)
        {
            s.Tap();
            shown.Add(s.Balance.Value);
            // A pause of 0.1 s outlasts the tap lock, so the next tap counts.
            H.Run(0.1f);
        }
        UIManager.UpdateClickCountTexts(1004);
        Assert.Equal("1\u202F004", s.Balance.Value);
        s.Tap();
        shown.Add(s.Balance.Value);

        Assert.Equal(["1\u202F002", "1\u202F004", "1\u202F006", "1\u202F006"], shown);
        // The last tap moved the label only; the stored balance stays at the server's figure until
        // another answer comes.
        Assert.Equal(1004, PlayerInfo.ClickCount);
    }

    /// <summary>
    /// Boosters of 2 and 3 add up to 5 clicks a tap, so 80 taps make 400 clicks, yet the window
    /// must record 80 / 10 = 8.0. Counting clicks instead would make boosted players look like
    /// machines.
    /// </summary>
    [Fact]
    public void A_window_counts_taps_not_clicks()
    {
        var s = new ClickerScene(H, [2, 3], syncRuns: false);
        PlayerBoosters.GiveBooster(0);
        PlayerBoosters.GiveBooster(1);
        H.FrameSeconds = 1 / 16f;
        H.Run(PlayerClicker.StartHold + 1);

        for (var i = 0; i < 80; i++)
        {
            s.Tap();
            H.Step();
        }
        H.RunUntil(() => Logged("1 проверка закончилась"), maxSeconds: 11);

        Assert.Equal(8.0f, s.Clicker.clickRates[0]);
        Assert.Equal(400, s.Sync.PendingClicks);
    }

    /// <summary>
    /// Window 1 has ended and its rate is kept, so the check resumes at window 2 and not from the
    /// start.
    /// </summary>
    [Fact]
    public void CallDawn_stops_the_check_frees_it_after_3_s_and_the_interrupted_window_runs_next()
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 0.125f;
        H.Run(PlayerClicker.StartHold + 1);
        s.Tap();
        H.Run(PlayerClicker.RateWindow + 1); // now in the pause before window 2
        Assert.True(Logged("1 проверка закончилась"));

        s.Clicker.CallDawn();
        Assert.True(Logged("Остановка перед рекламой/капчай"));
        // 2.75 s and then 3.25 s after the call stand on either side of the 3-second hold.
        H.Run(2.75f);
        Assert.True(s.Clicker.isWork);
        H.Run(0.5f);
        Assert.False(s.Clicker.isWork);

        // Waiting longer than the normal pause proves that the old loop is really stopped: window
        // 2 no longer opens by itself, only on a tap.
        H.Run(PlayerClicker.WindowPause + 10);
        Assert.False(Logged("2 проверка началась"));
        s.Tap();
        Assert.True(Logged("2 проверка началась"));
    }

    /// <summary>
    /// Two holds overlap here: the first minute ends 1.5 s after the call, the call's own hold 3 s
    /// after it. If the earlier end freed the check, a tap would open a window that the later one
    /// could double.
    /// </summary>
    [Fact]
    public void CallDawn_inside_the_first_minute_never_lets_two_checks_run_at_once()
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 0.125f;
        H.Run(PlayerClicker.StartHold - 1.5f);
        s.Clicker.CallDawn(); // its 3 s outlast the first minute by 1.5 s

        // Tapping on through the end of both holds: one window opens, at the later end.
        for (var t = 0f; t < 6; t += H.FrameSeconds)
        {
            s.Tap();
            H.Step();
            if (t < 2.75f) Assert.False(Logged("1 проверка началась"));
        }
        Assert.Equal(1, Logs.Count(l => l.Message == "1 проверка началась"));
        H.Run(PlayerClicker.RateWindow);
        // Two overlapping windows would each log an end, so a single end line shows that one loop
        // ran.
        Assert.Equal(1, Logs.Count(l => l.Message.StartsWith("1 проверка закончилась", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The hold of the first minute keeps counting while the tab is hidden. Hidden from 20 s to 30
    /// s leaves 30 s to wait; hidden from 20 s to 80 s leaves none, so the first tap after the
    /// return opens a window.
    /// </summary>
    public static TheoryData<string, float, float, float> TabSwitches => new()
    {
        // Where the tab is hidden, for how long, and when after showing it again a tap opens a window.
        { "mid-window", PlayerClicker.StartHold + 3, 5, 0 },
        { "in the first minute", 20, 10, PlayerClicker.StartHold - 30 },
        { "past the first minute", 20, 60, 0 },
    };

    [Theory]
    [MemberData(nameof(TabSwitches))]
    public void Hiding_the_clicker_tab_never_switches_the_rate_check_off(string when, float hiddenAt, float hiddenFor, float nextCheckAfter)
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 0.125f;
        H.Run(hiddenAt);
        s.Tap();
        s.Screen.SetActive(false);
        H.Run(hiddenFor);
        s.Screen.SetActive(true);
        // The count is 1 when the tap before hiding opened a window and 0 when it fell in the
        // first minute. The later checks compare against it, so one body serves the three rows.
        var started = Logs.Count(l => l.Message == "1 проверка началась");

        if (nextCheckAfter > 0)
        {
            // One second short of the hold's end a tap must open nothing; 1.5 s later it must.
            H.Run(nextCheckAfter - 1);
            s.Tap();
            Assert.Equal(started, Logs.Count(l => l.Message == "1 проверка началась"));
            H.Run(1.5f);
        }
        s.Tap();
        Assert.Equal(started + 1, Logs.Count(l => l.Message == "1 проверка началась"));
        // Running the window to its end shows that the check works again after the switch, not
        // merely that it logged a start.
        H.Run(PlayerClicker.RateWindow + 1);
        Assert.True(Logged("1 проверка закончилась"), when);
    }

    /// <summary>
    /// One tap here and there keeps the rates far below the limits, so the verdict is clean and the
    /// rest begins.
    /// </summary>
    [Fact]
    public void A_tab_switch_during_the_rest_after_a_clean_verdict_leaves_the_rest_to_end_on_time()
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 0.25f;
        H.Run(PlayerClicker.StartHold + 1);
        for (var k = 1; k <= 3; k++)
        {
            if (k > 1) H.RunUntil(() => Logged(k + " проверка началась"), maxSeconds: 60);
            else s.Tap();
            H.RunUntil(() => Logged(k + " проверка закончилась"), maxSeconds: 11);
            if (k < 3) s.Tap();
        }
        H.Step();
        Assert.True(s.Clicker.wait);

        s.Screen.SetActive(false);
        H.Run(PlayerClicker.CleanRest / 2);
        s.Screen.SetActive(true);
        // Half the rest passes hidden and half less 5 s visible, so wait must still hold; 6 s more
        // takes the total 1 s past the end. A rest that stood still or started over while hidden
        // would fail here.
        H.Run(PlayerClicker.CleanRest / 2 - 5);
        Assert.True(s.Clicker.wait);
        H.Run(6);
        Assert.False(s.Clicker.wait);
        Assert.False(s.Clicker.isWork);
        s.Tap();
        Assert.Equal(2, Logs.Count(l => l.Message == "1 проверка началась"));
    }

    [Fact]
    public void CallDawn_from_the_shop_while_the_clicker_tab_is_hidden_logs_no_error_and_frees_the_check()
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 0.125f;
        H.Run(PlayerClicker.StartHold + 1);
        s.Tap();
        s.Screen.SetActive(false); // the player went to the shop mid-window

        s.Clicker.CallDawn();
        // The 3-second hold has to run out while the screen is still inactive, so it must not
        // depend on the screen being shown.
        H.Run(4);
        s.Screen.SetActive(true);
        s.Tap();

        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
        // The interrupted window never finished, so window 1 opens a second time.
        Assert.Equal(2, Logs.Count(l => l.Message == "1 проверка началась"));
    }

    /// <summary>
    /// The flag says whether the cause must stop the auto-clicker. The menu is the exception,
    /// although it is a sibling of the click screen just like the first cause.
    /// </summary>
    public static TheoryData<string, bool> PauseCauses => new()
    {
        { "sibling screen", true },
        { "popup beside the parent", true },
        { "menu", false },
        { "ad", true },
        { "arena", true },
        { "offline", true },
        { "ad blocker", true },
    };

    [Theory]
    [MemberData(nameof(PauseCauses))]
    public void The_auto_clicker_pauses_within_half_a_second_while_something_else_is_on_and_resumes(string cause, bool pauses)
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        // The scene starts with the menu active; it is switched off so that applying the menu
        // cause is a real change.
        s.Menu.SetActive(false);
        H.FrameSeconds = 1 / 32f;
        ServerOwnership.Ingest("{\"donate2_left\":-1}");
        H.Run(1);
        Assert.InRange(s.Sync.PendingClicks, 4, 11);

        Apply(cause, s, true);
        // The loop is given half a second to notice the cause. Only after that is the count taken
        // that must stand still for 3 s.
        H.Run(0.5f);
        var atPause = s.Sync.PendingClicks;
        H.Run(3);
        if (pauses) Assert.Equal(atPause, s.Sync.PendingClicks);
        else Assert.True(s.Sync.PendingClicks > atPause + 10);

        Apply(cause, s, false);
        var before = s.Sync.PendingClicks;
        H.Run(1.5f);
        Assert.True(s.Sync.PendingClicks > before + 4);
    }

    /// <summary>
    /// Switches one cause on or off by its name in PauseCauses. The default branch takes the ad
    /// blocker, so a new name without its own case would silently test that instead.
    /// </summary>
    private static void Apply(string cause, ClickerScene s, bool on)
    {
        switch (cause)
        {
            case "sibling screen": s.Sibling.SetActive(on); break;
            case "popup beside the parent": s.Popup.SetActive(on); break;
            case "menu": s.Menu.SetActive(on); break;
            case "ad": if (on) AdState.Begin(); else AdState.End(); break;
            case "arena": WarEntry.Current = on ? new GameObject("War").AddComponent<WarEntry>() : null; break;
            case "offline": GameManager.NetworkOk = !on; break;
            default: AdBlockerDetection.AdBlocked = on; break;
        }
    }

    /// <summary>
    /// A value of -1 for donate2_left keeps the auto-clicker running and 0 ends it. Its clicks
    /// reach the sync like taps but must not open a rate window, even 5 s past the first minute.
    /// </summary>
    [Fact]
    public void The_auto_clicker_runs_while_owned_survives_a_tab_switch_starts_no_rate_check_and_stops_when_ownership_ends()
    {
        var s = new ClickerScene(H, [1], syncRuns: false);
        H.FrameSeconds = 1 / 32f;
        ServerOwnership.Ingest("{\"donate2_left\":-1}");
        H.Run(PlayerClicker.StartHold + 5);
        Assert.False(Logged("проверка началась"));

        s.Screen.SetActive(false);
        s.Screen.SetActive(true);
        var before = s.Sync.PendingClicks;
        H.Run(1);
        Assert.True(s.Sync.PendingClicks > before + 3);

        ServerOwnership.Ingest("{\"donate2_left\":0}");
        // The loop ends by itself once it sees the ownership gone, so it gets half a second before
        // its state is read.
        H.Run(0.5f);
        Assert.False(s.Clicker.AutoClickLoopRunning);
        before = s.Sync.PendingClicks;
        H.Run(2);
        Assert.Equal(before, s.Sync.PendingClicks);
    }
}
