/*
 * Exercises the pool behind the click effect, both through the static ClickParticle.Play and
 * directly as a PoolMono. Load only creates the template and the effect component; the shared
 * ClickParticle.Pool appears when the component starts on the next H.Step. An element counts as
 * free while its object is switched off, and AutoDisabler switches it off again after 0.6 s.
 */
using Tivoka.Engine;
using Tivoka.Game.Clicker;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>The click effect's pool: reuse of switched-off elements, growth in a burst, and a fixed pool that runs dry.</summary>
public sealed class PoolTests : GameHostFixture
{
    private ClickParticle _effects = null!;
    private PoolPrefab _template = null!;

    private void Load()
    {
        H.Load(() =>
        {
            _template = new GameObject("Effect").AddComponent<PoolPrefab>();
            _template.GameObject.AddComponent<AutoDisabler>().time = 0.6f;
            // The template stays switched off so that it does not show as an effect itself.
            _template.GameObject.SetActive(false);
            _effects = new GameObject("ClickParticle").AddComponent<ClickParticle>();
            _effects.startCount = 5;
            _effects.prefab = _template;
        });
    }

    private static bool[] Active(PoolMono<PoolPrefab> pool) => pool.Pool.Select(e => e.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void A_burst_grows_the_pool_once_and_later_plays_reuse_the_first_free_element()
    {
        Load();
        H.Step();
        var pool = ClickParticle.Pool!;
        Assert.Equal(5, pool.Pool.Count);
        Assert.All(pool.Pool, e => Assert.Same(_effects.Transform, e.Transform.Parent));

        // Six plays start within 0.25 s, less than the 0.6 s an element stays on, so the sixth
        // finds the five starting elements busy and adds one.
        for (var i = 0; i < 6; i++)
        {
            ClickParticle.Play();
            H.Run(0.05f);
        }
        Assert.Equal(6, pool.Pool.Count);
        Assert.All(Active(pool), Assert.True);

        H.Run(1);
        Assert.All(Active(pool), Assert.False);
        ClickParticle.Play();
        Assert.Equal([true, false, false, false, false, false], Active(pool));
        var scale = pool.Pool[0].Transform.LocalScale.X;
        // Only the range of the scale is checked, not a value.
        Assert.InRange(scale, 0.5f, 2f);
    }

    [Fact]
    public void Play_before_the_effect_component_has_started_does_nothing()
    {
        ClickParticle.Play();
        Load();
        ClickParticle.Play();
        // Without a step the component has not started, so Play finds no pool. The early calls are
        // not made up for later: the elements are still off after the start.
        Assert.Null(ClickParticle.Pool);

        H.Step();
        Assert.All(Active(ClickParticle.Pool!), Assert.False);
    }

    [Fact]
    public void A_fixed_pool_hands_out_each_free_element_once_then_fails()
    {
        Load();
        H.Step();
        var pool = new PoolMono<PoolPrefab>(_template, 2);

        // Handing out an element also takes it, or the second call would return the same one.
        Assert.NotSame(pool.GetFreeElement(), pool.GetFreeElement());
        Assert.False(pool.HasFreeElement(out _));
        var e = Assert.Throws<InvalidOperationException>(() => pool.GetFreeElement());
        Assert.Equal("Ther is no free element in pool of type PoolPrefab", e.Message);
        Assert.Equal(2, pool.Pool.Count);
    }
}
