using Tivoka.Engine;

namespace Tivoka.Game.Ads;

/// <summary>Advertising: whether an ad is on screen now. An ad whose end never comes stops counting after 180 s.</summary>
public static class AdState
{
    public const float MaxSeconds = 180.0f;

    private static double _since = -1;

    public static bool Showing => _since >= 0 && Time.RealtimeSinceStartupAsDouble - _since < MaxSeconds;

    /// <summary>An ad went on screen; while one already shows, its 180 s start again.</summary>
    public static void Begin() => _since = Time.RealtimeSinceStartupAsDouble;

    public static void End() => _since = -1;

    internal static void Reset() => _since = -1;
}
