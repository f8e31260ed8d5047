namespace Tivoka.Game.Shell;

/// <summary>App shell: the full-screen loading screen the login shows while it waits.</summary>
public sealed class LoadingOverlay : Tivoka.Engine.Behaviour
{
    public static void Show() { }

    public static void Hide() { }

    internal static void Reset() { }
}
