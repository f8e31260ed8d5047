namespace Tivoka.Engine.Platform;

/// <summary>
/// The desktop's light or dark preference, the nearest thing to a phone's night mode. Reading it may
/// take a while (a bus call, a helper program), so it happens off the main thread; answers reach the
/// main thread through <see cref="GameHost.Post"/>.
/// </summary>
public interface IDesktopAppearance
{
    /// <summary>The desktop's last answer: true for dark, false for light, null while it has given none (or never will).</summary>
    bool? PrefersDark { get; }

    /// <summary>Raised on the main thread whenever <see cref="PrefersDark"/> takes a new value, the first answer included.</summary>
    event Action? Changed;

    /// <summary>Starts reading and following the desktop's setting, once; later calls do nothing.</summary>
    void Start();

    /// <summary>Stops following the desktop's changes; <see cref="PrefersDark"/> keeps its last value.</summary>
    void Stop();
}

/// <summary>A desktop that never says: the game keeps its own default.</summary>
public sealed class NoDesktopAppearance : IDesktopAppearance
{
    public bool? PrefersDark => null;

    public event Action? Changed { add { } remove { } }

    public void Start() { }

    public void Stop() { }
}
