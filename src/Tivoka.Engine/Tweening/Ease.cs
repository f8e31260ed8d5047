namespace Tivoka.Engine;

/// <summary>Easing curves of a tween: progress 0..1 in, eased value out.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
    /// <summary>Overshoots a little past the end, then settles.</summary>
    OutBack,
}

internal static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        Ease.OutBack => 1 + (BackOvershoot + 1) * Cube(t - 1) + BackOvershoot * (t - 1) * (t - 1),
        _ => t,
    };

    private static float Cube(float x) => x * x * x;
}
