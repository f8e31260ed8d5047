/*
 * Checks how toggles react to clicks and to being set from code, alone and in a group. Widgets are
 * built in the host's Load, one step lets them start, and an InputSimulator then clicks them as a
 * user would. Ui.Widget gives each toggle a Box, which draws nothing but can be hit by the
 * pointer. Listeners write into a list, so the tests check which changes are reported and in what
 * order.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class ToggleTests
{
    [Fact]
    public void AClickFlipsItAndEveryChangeButTheSilentOneIsReported()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        Toggle toggle = null!;
        Box check = null!;
        var seen = new List<bool>();
        h.Load(() =>
        {
            toggle = Ui.Widget<Toggle>(Ui.Canvas().Transform, "Toggle", new Vector2(300, 300), new Vector2(100, 100));
            check = Ui.Box(toggle.Transform, "Check", new Vector2(50, 50), new Vector2(40, 40));
            toggle.Graphic = check;
            toggle.OnValueChanged.AddListener(seen.Add);
        });
        h.Step();
        // The checkmark is hidden through its transition tint and not its colour, which is why
        // Color is still white at the end.
        Assert.Equal(0f, check.TransitionTint.A);
        sim.Click(check); // bubbles from the checkmark to the toggle
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.TransitionTint.A);
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true; // unchanged: nothing to report
        // Only the click and the first assignment appear. The silent set leaves the toggle on, so
        // assigning true afterwards changes nothing.
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(Color.White, check.Color);
    }

    [Fact]
    public void AGroupKeepsOneOnAndClickingTheOneThatIsOnDoesNothingUnlessSwitchOffIsAllowed()
    {
        using var h = new HeadlessHost();
        var sim = new InputSimulator(h);
        var toggles = new Toggle[3];
        ToggleGroup group = null!;
        var log = new List<string>();
        h.Load(() =>
        {
            var canvas = Ui.Canvas();
            group = canvas.GameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                // The variable t belongs to one pass of the loop, so each listener logs its own
                // toggle's name. Centres 150 apart with a width of 100 keep the toggles from
                // overlapping, so a click hits just one.
                var t = toggles[i] = Ui.Widget<Toggle>(canvas.Transform, $"T{i}", new Vector2(100 + 150 * i, 300), new Vector2(100, 100));
                t.Group = group;
                t.OnValueChanged.AddListener(on => log.Add($"{t.Name}:{on}"));
            }
        });
        h.Step();
        // No toggle was set on, so the group has turned on the first one by now. The log is
        // cleared so that only clicks are judged.
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
        log.Clear();

        sim.Click(toggles[1]);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the new one does.
        Assert.Equal(new[] { "T0:False", "T1:True" }, log);

        log.Clear();
        sim.Click(toggles[1]);
        Assert.True(toggles[1].IsOn);
        Assert.Empty(log);

        // The same click that was ignored above now turns the toggle off and leaves the group with
        // none on.
        group.AllowSwitchOff = true;
        sim.Click(toggles[1]);
        Assert.Equal(new[] { false, false, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { "T1:False" }, log);
    }
}
