using Tivoka.Engine;

namespace Tivoka.Game.Arena.Art;

/// <summary>A breathing glow: the renderer's colour alpha and the object's ground scale swing three times a second.</summary>
public sealed class WarPulse : Behaviour
{
    private Material? _mat;
    private Color _base;

    protected override void Start()
    {
        var r = GameObject.GetComponent<MeshRenderer>();
        _mat = r?.Material;
        if (_mat is not null) _base = _mat.Color;
    }

    protected override void Update()
    {
        if (_mat is null) return;
        float s = MathF.Sin(3 * Time.TimeSinceStart);
        _mat.Color = _base with { A = _base.A * (0.6f + 0.4f * s) };
        Transform.LocalScale = new System.Numerics.Vector3(1 + 0.08f * s, 1, 1 + 0.08f * s);
    }
}
