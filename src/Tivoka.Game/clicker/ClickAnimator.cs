using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: the click button's tap animation on the trigger "Click": a quick squash, then a bounce
/// past its size that dies away. It runs on unscaled time and idles between taps.
/// </summary>
public sealed class ClickAnimator : Behaviour
{
    public const string ClickTrigger = "Click";
    private const float Seconds = 0.32f;
    private const float Squash = 0.88f;
    /// <summary>The share of the time spent going down.</summary>
    private const float Down = 0.18f;

    private Vector3 _rest = Vector3.One;
    private float _t = -1;

    /// <summary>A stable id for a trigger name, so callers compare numbers rather than texts.</summary>
    public static int StringToHash(string name) => StringComparer.Ordinal.GetHashCode(name);

    private static readonly int ClickId = StringToHash(ClickTrigger);

    protected override void Awake() => _rest = Transform.LocalScale;

    public void SetTrigger(int id)
    {
        if (id != ClickId) return;
        _t = 0;
    }

    protected override void Update()
    {
        if (_t < 0) return;
        _t += Time.UnscaledDeltaTime;
        var k = MathF.Min(_t / Seconds, 1f);
        Transform.LocalScale = _rest * Scale(k);
        if (k >= 1f)
        {
            Transform.LocalScale = _rest;
            _t = -1;
        }
    }

    /// <summary>
    /// The size at <paramref name="k"/> of the way through, 1 at both ends: down to the squash, then
    /// a damped swing that overshoots by about a third of the squash once and settles.
    /// </summary>
    internal static float Scale(float k)
    {
        if (k < Down) return 1f - (1f - Squash) * (k / Down);
        var u = (k - Down) / (1f - Down);
        var damp = (1f - u) * (1f - u);
        return 1f - (1f - Squash) * damp * MathF.Cos(2.5f * MathF.PI * u);
    }

    protected override void OnDisable()
    {
        Transform.LocalScale = _rest;
        _t = -1;
    }
}
