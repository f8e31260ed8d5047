using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: the effect of every accepted tap, an element from a shared pool lit at a random size in
/// a colour picked from <see cref="colors"/> (any colour when none are given). Elements switch
/// themselves off and are reused; the pool only grows in a burst. Every play is announced
/// (<see cref="Played"/>) for the rest of the tap's feedback.
/// </summary>
public sealed class ClickParticle : Behaviour
{
    private const float MinSize = 0.5f;
    private const float MaxSize = 2f;

    public int startCount = 8;
    public PoolPrefab? prefab;
    /// <summary>The colours a burst may take; empty lets it take any colour.</summary>
    public Color[] colors = [];

    private static PoolMono<PoolPrefab>? _pool;
    private static Color[] _colors = [];

    /// <summary>Raised by every play, pool or not, once per accepted tap, with that tap's clicks.</summary>
    public static event Action<int>? Played;

    /// <summary>The shared pool, once the clicker screen has started.</summary>
    internal static PoolMono<PoolPrefab>? Pool => _pool;

    protected override void Start()
    {
        if (prefab is null) return;
        _pool = new PoolMono<PoolPrefab>(prefab, startCount, Transform) { AutoExpand = true };
        _colors = colors;
    }

    protected override void OnDestroy()
    {
        if (_pool?.Container != Transform) return;
        _pool = null;
        _colors = [];
    }

    /// <param name="clicks">What the tap earned, boosters counted, for the figure that rises with the sparks.</param>
    public static void Play(int clicks = 1)
    {
        Played?.Invoke(clicks);
        if (_pool is null) return;
        var element = _pool.GetFreeElement();
        var color = _colors.Length > 0
            ? _colors[Random.Shared.Next(_colors.Length)]
            : new Color(Random.Shared.NextSingle(), Random.Shared.NextSingle(), Random.Shared.NextSingle(), 1f);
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

    internal static void Reset()
    {
        _pool = null;
        _colors = [];
        Played = null;
    }
}
