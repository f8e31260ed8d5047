using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: the click button's tap animation, a quick squash and spring back on the trigger
/// "Click". It runs on unscaled time and idles between taps.
/// </summary>
public sealed class ClickAnimator : Behaviour
{
    public const string ClickTrigger = "Click";
    private const float Seconds = 0.16f;
    private const float Squash = 0.88f;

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
        // Down fast, then a small overshoot on the way back.
        var s = k < 0.3f ? 1f - (1f - Squash) * (k / 0.3f) : Squash + (1f - Squash) * Overshoot((k - 0.3f) / 0.7f);
        Transform.LocalScale = _rest * s;
        if (k >= 1f)
        {
            Transform.LocalScale = _rest;
            _t = -1;
        }
    }

    private static float Overshoot(float x)
    {
        const float c = 1.70158f;
        var y = x - 1f;
        return 1f + (c + 1f) * y * y * y + c * y * y;
    }

    protected override void OnDisable()
    {
        Transform.LocalScale = _rest;
        _t = -1;
    }
}
