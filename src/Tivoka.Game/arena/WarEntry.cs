namespace Tivoka.Game.Arena;

/// <summary>Arena: the way into a match, which hides the rest of the game while it is open.</summary>
public sealed class WarEntry : Tivoka.Engine.Behaviour
{
    /// <summary>The open arena, or none; the interstitial timer and the auto-clicker pause while one is open.</summary>
    public static WarEntry? Current { get; internal set; }
}
