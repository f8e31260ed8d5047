namespace Tivoka.Game.Notify;

/// <summary>Notifications: registers the device's push token with the service after a login.</summary>
public static class PushRegistrar
{
    /// <summary>
    /// Called after a login stored a new token and after a stored session was restored. This build
    /// carries no push service yet, so no registrar runs and there is nothing to register.
    /// </summary>
    public static void OnLoggedIn() { }
}
