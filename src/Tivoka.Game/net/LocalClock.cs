namespace Tivoka.Game.Net;

/// <summary>The device's local wall clock, which booster end times follow; tests set their own.</summary>
public static class LocalClock
{
    private static Func<DateTime> _now = static () => DateTime.Now;

    public static DateTime Now => _now();

    internal static void Use(Func<DateTime> now) => _now = now;

    internal static void Reset() => _now = static () => DateTime.Now;
}
