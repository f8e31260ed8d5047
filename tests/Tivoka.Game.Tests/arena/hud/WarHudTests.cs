/*
 * Drives a WarHud in a test host with simulated keys, a mouse and one finger, and checks the
 * moves, shots, grenades, exit requests and texts it reports. Each test calls Hud first, which
 * sizes the window, builds the HUD and ties its two events to counters. Input then goes in through
 * Hold and Lift or through the simulator, time passes with H.Step and H.Run, and the HUD's
 * properties are read afterwards. Screen points have y up while Move, Aim and the shot directions
 * have y down, so expected values flip the sign.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.Hud;
using Tivoka.Protocol.Arena;
using Xunit;

namespace Tivoka.Game.Tests.Arena.Hud;

public sealed class WarHudTests : GameHostFixture
{
    // A 1280 × 720 window: the HUD's canvas is then one unit per pixel.
    private static readonly Vector2 StickCentre = new(212, 196), FirePoint = new(900, 400);
    private readonly InputSimulator _input;
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so both counts start at zero.
    /// </summary>
    private int _grenades, _exits;

    public WarHudTests() => _input = new InputSimulator(H);

    /// <summary>
    /// The window size is set before the HUD is built, so its first layout already uses it. The
    /// variable is filled inside the load callback, so H.Load has to run that callback before it
    /// returns.
    /// </summary>
    private WarHud Hud(bool sticks = true, int width = 1280, int height = 720)
    {
        H.Screen.Width = width;
        H.Screen.Height = height;
        WarHud hud = null!;
        H.Load(() =>
        {
            WarPictures.Register();
            hud = WarHud.Create(null, null);
            hud.ShowSticks(sticks);
            hud.OnGrenade += () => _grenades++;
            hud.OnExit += () => _exits++;
        });
        H.Step();
        return hud;
    }

    /// <summary>
    /// Keys stay down until Lift names them. The single step comes after all of them, so a chord
    /// reaches the HUD in one frame.
    /// </summary>
    private void Hold(params Key[] keys)
    {
        foreach (var k in keys) H.Host.Input.KeyDown(k);
        H.Step();
    }

    private void Lift(params Key[] keys)
    {
        foreach (var k in keys) H.Host.Input.KeyUp(k);
        H.Step();
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Vector2 KnobOffset(WarHud hud) => hud.Stick.KnobRect.AnchoredPosition - hud.Stick.Home;

    /// <summary>
    /// Map y grows downwards, so W gives -1. Two keys at right angles give a vector of length 1,
    /// with 1 / √2 = 0.7071 on each axis, and opposite keys cancel to zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.W }, 0f, -1f)]
    [InlineData(new[] { Key.Down }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Movement_keys_give_the_move_in_map_axes_and_the_stick_shows_it(Key[] keys, float x, float y)
    {
        var hud = Hud();
        Hold(keys);
        Near(new Vector2(x, y), hud.Move);
        Assert.True(hud.Move.Length() <= 1.0001f);
        // The knob leans the same way on screen (y up), a full radius out.
        Near(new Vector2(x, -y) * hud.Stick.Radius, KnobOffset(hud), 0.5f);

        Lift(keys);
        Assert.Equal(Vector2.Zero, hud.Move);
        H.Run(1);
        Near(Vector2.Zero, KnobOffset(hud), 0.8f);
    }

    [Fact]
    public void Keys_do_nothing_while_the_fight_controls_are_hidden()
    {
        var hud = Hud(sticks: false);
        Hold(Key.D, Key.G);
        Assert.Equal(Vector2.Zero, hud.Move);
        Assert.Equal(0, _grenades);
    }

    [Fact]
    public void A_finger_steers_the_stick_while_the_mouse_fires_and_a_second_press_on_the_stick_changes_nothing()
    {
        var hud = Hud();
        var finger = _input.Touch;
        finger.Press(StickCentre + new Vector2(-40, 20)); // the stick floats to the press
        var centre = StickCentre + new Vector2(-40, 20);
        Assert.True(hud.Stick.Held);
        // Origin is an offset from the resting centre: the press puts it at (-40, 20), and adding
        // StickCentre gives the screen point back.
        Near(centre, hud.Stick.Origin + StickCentre, 0.5f);

        _input.Press(FirePoint);
        Assert.True(hud.Firing);
        Assert.True(hud.Shot);

        // The dead zone ends between 8 and 10 units from the press point. Past it Move has full
        // length whatever the distance: 10 units already give (1, 0).
        finger.MoveTo(centre + new Vector2(8, 0));
        Assert.Equal(Vector2.Zero, hud.Move);
        finger.MoveTo(centre + new Vector2(10, 0));
        Near(new Vector2(1, 0), hud.Move);
        finger.MoveTo(centre + new Vector2(0, 10));
        Near(new Vector2(0, -1), hud.Move);
        finger.MoveTo(centre + new Vector2(200, 0));
        Near(new Vector2(hud.Stick.Radius, 0), hud.Stick.KnobRect.AnchoredPosition - hud.Stick.Origin, 0.5f);

        // The mouse moves over the fire zone: the zone's point follows it, the stick keeps its finger.
        _input.MoveTo(FirePoint + new Vector2(50, 0));
        Assert.Equal(FirePoint + new Vector2(50, 0), hud.FireScreen);
        Near(new Vector2(1, 0), hud.Move);

        // A second pointer on the stick's zone while the finger holds it.
        _input.Release();
        // The point (312, 96) belongs to the stick's zone, not the fire zone, so this press must
        // neither steer nor fire, and letting it go must not end the finger's hold.
        _input.Press(StickCentre + new Vector2(100, -100));
        Near(new Vector2(1, 0), hud.Move);
        Assert.False(hud.Firing);
        _input.Release();
        Assert.True(hud.Stick.Held);

        finger.Release();
        Assert.False(hud.Stick.Held);
        Assert.Equal(Vector2.Zero, hud.Move);
        H.Run(1);
        Near(hud.Stick.Home, hud.Stick.RingRect.AnchoredPosition, 0.8f);
        Near(hud.Stick.Home, hud.Stick.KnobRect.AnchoredPosition, 0.8f);
    }

    [Fact]
    public void Holding_fire_asks_for_a_shot_at_most_every_fifth_of_a_second_towards_the_mouse()
    {
        var hud = Hud();
        var shots = new List<float>();
        _input.Press(FirePoint);
        // At 60 steps a second this is 1.5 s. A shot every 12 frames falls on frames 0, 12 and so
        // on to 84, which makes 8; one frame of lateness each time makes the gap 13 frames and
        // gives 7.
        for (int i = 0; i < 90; i++)
        {
            if (hud.Shot) shots.Add(Time.TimeSinceStart);
            H.Step();
        }
        Assert.InRange(shots.Count, 7, 8);
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], WarHud.ShotDelay - 1e-4f, WarHud.ShotDelay + H.FrameSeconds + 1e-4f);
        // The default aim is from the screen's centre: the point is right of it and above.
        var expected = Vector2.Normalize(new Vector2(FirePoint.X - 640, -(FirePoint.Y - 360)));
        // (900 - 640, -(400 - 360)) = (260, -40), about (0.988, -0.152) at length 1.
        Near(expected, hud.ShotDir);
        Assert.False(hud.FacingLeft);

        _input.Release();
        H.Run(1);
        Assert.False(hud.Shot);
        Assert.False(hud.Firing);
    }

    [Fact]
    public void The_fire_key_fires_the_way_the_fighter_faces_then_steers_past_its_slack_until_released()
    {
        var hud = Hud();
        Hold(Key.A);
        Lift(Key.A);
        Assert.True(hud.FacingLeft);
        var key = InputSimulator.ScreenCenter(hud.FireKeyRect);
        var finger = _input.Touch;
        finger.Press(key);
        Assert.True(hud.KeyFiring);
        Assert.True(hud.Shot);
        // The last aim was the run to the left.
        Near(new Vector2(-1, 0), hud.ShotDir);

        // The slack ends between 20 and 30 units. Once it is passed, steering stays on until
        // release, even with the finger back on the key's centre.
        finger.MoveTo(key + new Vector2(20, 0));
        Assert.False(hud.KeySteering);
        finger.MoveTo(key + new Vector2(30, 0));
        Assert.True(hud.KeySteering);
        Near(new Vector2(1, 0), hud.Aim);
        finger.MoveTo(key);
        Assert.True(hud.KeySteering);
        finger.Release();
        Assert.False(hud.KeySteering);
        Assert.False(hud.KeyFiring);
    }

    [Fact]
    public void Shooting_against_the_run_turns_the_fighter_for_a_moment()
    {
        var hud = Hud();
        // D stays down throughout, so the fighter faces right again once the shot's hold on the
        // facing runs out, between 0.2 and 0.5 s after the release.
        Hold(Key.D);
        _input.Press(new Vector2(100, 600)); // left of the centre, above the stick
        Assert.True(hud.Shot);
        Assert.True(hud.FacingLeft);
        _input.Release();
        H.Run(0.2f);
        Assert.True(hud.FacingLeft);
        H.Run(0.3f);
        Assert.False(hud.FacingLeft);
    }

    [Fact]
    public void The_button_and_G_share_one_cooldown_shown_by_the_disc_and_the_countdown()
    {
        var hud = Hud();
        _input.Click(hud.GrenadeButton.GameObject);
        Assert.Equal(1, _grenades);
        H.Step();
        Assert.InRange(hud.GrenadeDisc.FillAmount, 0.98f, 1f);
        Assert.Equal("10", hud.GrenadeCountdown);
        Assert.False(hud.GrenadeIcon.Enabled);

        _input.Key(Key.G);
        Assert.Equal(1, _grenades);
        var seen = new List<string>();
        // The countdown rounds up: nine seconds in, a little under one of the ten is left, so the
        // text is "1" and the disc about 0.09 full.
        for (int i = 0; i < 9 * 60; i++)
        {
            H.Step();
            if (seen.Count == 0 || seen[^1] != hud.GrenadeCountdown) seen.Add(hud.GrenadeCountdown);
        }
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1"], seen);
        Assert.InRange(hud.GrenadeDisc.FillAmount, 0.05f, 0.12f);
        _input.Click(hud.GrenadeButton.GameObject);
        Assert.Equal(1, _grenades);

        H.Run(1);
        Assert.Equal("", hud.GrenadeCountdown);
        Assert.Equal(0f, hud.GrenadeDisc.FillAmount);
        Assert.True(hud.GrenadeIcon.Enabled);
        Hold(Key.G);
        Assert.True(hud.GrenadeRequested);
        Assert.Equal(2, _grenades);
        // Nothing has been aimed or moved in this test, so the throw goes the starting way, to the
        // right.
        Near(new Vector2(1, 0), hud.GrenadeDir);
        Lift(Key.G);
        _input.Click(hud.GrenadeButton.GameObject);
        Assert.Equal(2, _grenades);
        // A new fight starts with the grenade ready.
        hud.NewFight();
        _input.Click(hud.GrenadeButton.GameObject);
        Assert.Equal(3, _grenades);
    }

    [Fact]
    public void Escape_and_the_exit_button_ask_to_leave_in_and_out_of_a_fight()
    {
        var hud = Hud(sticks: false);
        Hold(Key.Escape);
        Assert.True(hud.ExitRequested);
        Assert.Equal(1, _exits);
        Lift(Key.Escape);
        Assert.False(hud.ExitRequested);
        hud.ShowSticks(true);
        _input.Click(hud.ExitButton.GameObject);
        Assert.Equal(2, _exits);
    }

    [Fact]
    public void The_top_bar_ping_and_status_show_the_fight_state()
    {
        var hud = Hud();
        // With won at 0 the earnings come from bank - stake, 1200 - 1000 = 200; a won above zero
        // is shown as it stands. The player's own entry is second in the list, so health must be
        // found by id.
        hud.ShowInit(new WarProto.Init { you = "p1", won = 0, bank = 1200, stake = 1000, players = [new() { id = "p2", hp = 10 }, new() { id = "p1", hp = 100 }] });
        Assert.Equal("200", hud.Earned);
        Assert.Equal("100", hud.Hp);
        hud.ShowInit(new WarProto.Init { you = "p1", won = 350, bank = 1200, stake = 1000 });
        Assert.Equal("350", hud.Earned);
        foreach (var (value, shown) in new[] { (0L, "0"), (-5L, "0"), (12345L, "12\u202F345") })
        {
            hud.SetEarned(value);
            Assert.Equal(shown, hud.Earned);
        }
        hud.ShowPlayers([new() { id = "p1", hp = 40 }], "p1");
        Assert.Equal("40", hud.Hp);
        hud.SetHp(-20);
        Assert.Equal("0", hud.Hp);

        hud.SetPing(42);
        Assert.Equal("отклик 42 мс", hud.Ping);
        hud.SetPing(-1);
        Assert.Equal("", hud.Ping);

        hud.SetStatus("Убит соперник +500");
        Assert.Equal("Убит соперник <size=130%><color=#4CEE72>+500</color></size>", hud.Status);
        Assert.Equal(WarHud.StatusGreen, hud.StatusEdge.Color);
        H.Step();
        // A status with a gain pops larger and is back to scale 1 within 0.3 s; the plain one
        // below does not pop.
        Assert.True(hud.StatusBox.RectTransform.LocalScale.X > 1.05f);
        H.Run(0.3f);
        Assert.Equal(1f, hud.StatusBox.RectTransform.LocalScale.X);
        hud.SetStatus("Бой начался");
        Assert.Equal("Бой начался", hud.Status);
        Assert.Equal(WarHud.StatusViolet, hud.StatusEdge.Color);
        H.Step();
        Assert.Equal(1f, hud.StatusBox.RectTransform.LocalScale.X);
        hud.SetStatus("");
        Assert.False(hud.StatusShown);
    }

    [Fact]
    public void An_upright_window_is_covered_by_the_turn_hint_which_takes_every_touch()
    {
        var hud = Hud(width: 720, height: 1280);
        H.Step();
        Assert.True(hud.TurnShown);
        // The click lands where the exit button is, so a count of zero means the hint took it.
        _input.Click(InputSimulator.ScreenCenter(hud.ExitButton.GameObject));
        Assert.Equal(0, _exits);
        H.Screen.Width = 1280;
        H.Screen.Height = 720;
        H.Step();
        H.Step();
        Assert.False(hud.TurnShown);
    }

    [Fact]
    public void A_steady_fight_frame_with_the_stick_held_keys_down_and_the_mouse_firing_allocates_nothing()
    {
        var hud = Hud();
        hud.SetStatus("Бой +5");
        // The grenade countdown is left out: its digit changes once a second, and the engine lays out a changed text anew.
        H.Host.Input.KeyDown(Key.D);
        _input.Touch.Press(StickCentre);
        _input.Touch.MoveTo(StickCentre + new Vector2(0, 40));
        _input.Press(FirePoint);
        void Frame()
        {
            H.Step();
            _ = hud.Move;
            _ = hud.Shot;
            H.Host.BuildDrawList(1280, 720);
            H.Host.EndFrame();
        }
        // Thirty frames, half a second, run before measuring, so that one-time allocations and the
        // pop of the "+5" status are over by then.
        for (int i = 0; i < 30; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the measured frames were busy ones, with both pointers still down.
        Assert.True(hud.Firing && hud.Stick.Held);
        Assert.True(allocated == 0, $"{allocated} bytes in 100 frames");
    }
}
