using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: the effect of every accepted tap, an element from a shared pool lit in a random colour
/// at a random size. Elements switch themselves off and are reused; the pool only grows in a burst.
/// </summary>
public sealed class ClickParticle : Behaviour
{
    private const float MinSize = 0.5f;
    private const float MaxSize = 2f;

    public int startCount = 8;
    public PoolPrefab? prefab;

    private static PoolMono<PoolPrefab>? _pool;

    /// <summary>The shared pool, once the clicker screen has started.</summary>
    internal static PoolMono<PoolPrefab>? Pool => _pool;

    protected override void Start()
    {
        if (prefab is null) return;
        _pool = new PoolMono<PoolPrefab>(prefab, startCount, Transform) { AutoExpand = true };
    }

    protected override void OnDestroy()
    {
        if (_pool?.Container == Transform) _pool = null;
    }

    public static void Play()
    {
        if (_pool is null) return;
        var element = _pool.GetFreeElement();
        var color = new Color(Random.Shared.NextSingle(), Random.Shared.NextSingle(), Random.Shared.NextSingle(), 1f);
        if (element.GetComponent<MeshRenderer>() is { Material: { } material })
        {
            material.Color = color;
            material.EnableKeyword(Material.EmissionKeyword);
            material.SetColor("_EmissionColor", material.Color);
        }
        else if (element.GetComponent<ParticleSystem>() is { } particles)
        {
            particles.StartColor = color;
            particles.Play();
        }
        var size = MinSize + Random.Shared.NextSingle() * (MaxSize - MinSize);
        element.Transform.LocalScale = new Vector3(size, size, size);
    }

    internal static void Reset() => _pool = null;
}
