using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>Clicker: spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = Transform.LocalEulerAngles;

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Time.DeltaTime;
        Transform.LocalEulerAngles = angle;
    }
}
