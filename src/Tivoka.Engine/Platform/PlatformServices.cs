namespace Tivoka.Engine.Platform;

/// <summary>
/// The platform services a host runs with. The desktop backend fills it with real implementations;
/// tests use the doubles in Tivoka.Engine.Testing. Game code reaches it through <see cref="Current"/>
/// or the static facades (PlayerPrefs, WebRequest, ...).
/// </summary>
public sealed class PlatformServices
{
    public required IPreferenceStore Preferences { get; init; }
    public required ICredentialStore Credentials { get; init; }
    public required IHttpTransport Http { get; init; }
    public required IBrowser Browser { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IToastService Toasts { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IScreen Screen { get; init; }
    public required IVibration Vibration { get; init; }
    public required IImageCodec Images { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required IFontMetrics Fonts { get; init; }
    public required IGalleryPicker Gallery { get; init; }
    /// <summary>The desktop's light or dark preference; by default a desktop that never answers.</summary>
    public IDesktopAppearance Appearance { get; init; } = new NoDesktopAppearance();
    /// <summary>The system's notifications outside the window; by default none, so the game keeps to its toasts.</summary>
    public ISystemNotifications Notifications { get; init; } = new NoSystemNotifications();

    /// <summary>The services of the running host.</summary>
    public static PlatformServices Current =>
        GameHost.Current?.Services ?? throw new InvalidOperationException("No host is running.");
}
