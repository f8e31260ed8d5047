/*
 * Builds a pool once at start, then moves one borrowed element to a random point on each frame
 * that sees a new press.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>Clicker: a stand-alone demonstration of the pool; every press puts an element somewhere near the centre.</summary>
public sealed class PoolExample : Behaviour
{
    private const float Radius = 3f;

    public PoolPrefab? prefab;
    public int startCount = 5;
    public bool autoExpand = true;

    private PoolMono<PoolPrefab>? _pool;

    protected override void Start()
    {
        if (prefab is null) return;
        _pool = new PoolMono<PoolPrefab>(prefab, startCount) { AutoExpand = autoExpand };
    }

    protected override void Update()
    {
        // Comparing with true makes a missing host or pointer count as not pressed, since null !=
        // true holds.
        if (_pool is null || GameHost.Current?.Input.GetPointer(0)?.PressedThisFrame != true) return;
        var element = _pool.GetFreeElement();
        element.Transform.Position = RandomInSphere() * Radius;
    }

    private static Vector3 RandomInSphere()
    {
        while (true)
        {
            // Draws from a cube and rejects points outside the unit ball, keeping the spread even;
            // about 52% pass.
            var p = new Vector3(Unit(), Unit(), Unit());
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private static float Unit() => Random.Shared.NextSingle() * 2f - 1f;
}
