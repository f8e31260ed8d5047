namespace Tivoka.Game.Clicker;

/// <summary>Clicker: sends the tapped clicks to the service in batches.</summary>
public sealed class UpdateClicks : Tivoka.Engine.Behaviour
{
    /// <summary>A re-login after a lost session is under way; a successful login clears it.</summary>
    public static bool auth;
}
