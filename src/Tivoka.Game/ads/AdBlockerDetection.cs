namespace Tivoka.Game.Ads;

/// <summary>Advertising: finds out whether the ad network is blocked on this device.</summary>
public sealed class AdBlockerDetection : Tivoka.Engine.Behaviour
{
    /// <summary>The ad network counts as blocked; the auto-clicker taps nothing meanwhile.</summary>
    public static bool AdBlocked;
}
