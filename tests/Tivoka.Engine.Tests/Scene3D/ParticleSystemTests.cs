/*
 * Checks a ParticleSystem's emission, ageing and drawing under a fixed frame time of 0.1 s. Make
 * builds the system inside Load, and the tests then advance time with Run and read the particle
 * count, the state flags or the emitted vertices.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Scene3D;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The setup runs after the component is added, yet its values still govern the automatic
    /// start, so playing must not begin before Make has returned.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new GameObject("Fx", typeof(RectTransform)).AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    [Fact]
    public void EmittedParticlesFlyFadeAndExpire()
    {
        using var h = new HeadlessHost { FrameSeconds = 0.1f };
        ParticleSystem ps = null!;
        h.Load(() => ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.StartLifetime = 1f;
            p.StartSpeed = 0;
            p.StartSize = 4;
            p.StartColor = Color.Red;
            p.MaxParticles = 5;
        }));
        ps.Emit(8);
        Assert.Equal(5, ps.ParticleCount); // capped
        Assert.True(ps.IsAlive);
        h.Run(0.5f);

        var list = new DrawList();
        list.Begin(100, 100);
        var ctx = new UiDrawContext(Matrix3x2.CreateTranslation(50, 50), 1f, null);
        ((Graphic)ps).Emit(list, ctx);
        // Five particles with four vertices each.
        Assert.Equal(20, list.VertexCount);
        var v = list.Vertices[0];
        // The emitter's origin is drawn at (50, 50), and with no speed a particle stays there; a
        // size of 4 reaches 2 units each way.
        Assert.Equal(new Vector2(48, 52), v.Position);
        Assert.Equal(255, v.Color.R);
        Assert.InRange(v.Color.A, 120, 135); // half its life gone: about half alpha

        h.Run(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void PlayEmitsABurstAndAtItsRateUntilTheDurationEnds()
    {
        using var h = new HeadlessHost { FrameSeconds = 0.1f };
        ParticleSystem ps = null!;
        h.Load(() => ps = Make(p =>
        {
            p.Burst = 3;
            p.RateOverTime = 10;
            p.Duration = 0.5f;
            p.StartLifetime = 10;
            p.Gravity = 100;
        }));
        Assert.True(ps.IsPlaying); // played on awake
        Assert.Equal(3, ps.ParticleCount);
        h.Run(1f);
        Assert.False(ps.IsPlaying);
        // The burst of 3 plus 10 per second over 0.5 s makes 8. The lifetime of 10 s outlasts the
        // run, so none has expired.
        Assert.Equal(8, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive);
    }
}
