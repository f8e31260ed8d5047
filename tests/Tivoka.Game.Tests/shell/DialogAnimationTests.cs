/*
 * Plays the dialog's scale animation frame by frame and compares the scale with values worked out
 * by hand. The constructor makes an inactive dialog and gives it the animation, so a run begins
 * when a test activates the object. Frame length equals the fixed step, which lets one H.Step
 * stand for one move of the animation.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Shell;

/// <summary>The pop-in of a dialog, one physics step per frame.</summary>
public sealed class DialogAnimationTests : GameHostFixture
{
    private readonly GameObject _dialog;
    private readonly DialogAnimation _pop;

    public DialogAnimationTests()
    {
        GameObject dialog = null!;
        H.Load(() =>
        {
            dialog = Ui.Create("Dialog", null);
            dialog.SetActive(false);
        });
        _dialog = dialog;
        _pop = dialog.AddComponent<DialogAnimation>();
        H.FrameSeconds = Time.FixedDeltaTime;
    }

    private float Scale => _dialog.Transform.LocalScale.X;

    [Fact]
    public void It_grows_from_the_offset_overshoots_by_the_fixed_amount_and_settles_on_its_own_scale()
    {
        _dialog.SetActive(true);
        // The start is the own scale plus the overshoot minus the offset: 1 + 0.15 - 0.6 = 0.55.
        Assert.Equal(0.55f, Scale, 4);
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            H.Step();
            seen.Add(Scale);
        }
        var peak = seen.IndexOf(seen.Max());
        Assert.Equal(1.15f, seen[peak], 4);
        // Straight-line steps of speed × step on all three axes together.
        Assert.Equal(0.55f + 6f * 0.02f / MathF.Sqrt(3), seen.First(s => s > 0.55f), 4);
        // One step adds 0.12 / √3 ≈ 0.069 per axis, so the 0.6 up to the peak takes nine steps,
        // index 8 when the first frame already moves.
        Assert.InRange(peak, 8, 10);
        Assert.Equal(Vector3.One, _dialog.Transform.LocalScale);
        Assert.True(seen.Skip(peak).Zip(seen.Skip(peak + 1)).All(p => p.Second <= p.First));
    }

    [Fact]
    public void It_waits_for_its_delay_and_a_hide_mid_way_jumps_to_the_target_and_stops()
    {
        _pop.delay = 0.3f;
        _dialog.SetActive(true);
        // At 0.28 s the 0.3 s delay is still running; the next 0.1 s carries the clock past it.
        H.Run(0.28f);
        Assert.Equal(0.55f, Scale, 4);
        H.Run(0.1f);
        Assert.True(Scale > 0.55f);

        _dialog.SetActive(false);
        Assert.Equal(1.15f, Scale, 4);
        Assert.False(_pop.start);
        // Shown again from the overshoot it was left at: it overshoots from there and still settles.
        _dialog.SetActive(true);
        Assert.Equal(1.15f + 0.15f - 0.6f, Scale, 4);
        H.Run(1f);
        Assert.Equal(1f, Scale, 4);
    }
}
