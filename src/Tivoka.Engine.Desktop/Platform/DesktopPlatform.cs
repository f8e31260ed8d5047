using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>Builds the desktop's platform services around one data folder.</summary>
public static class DesktopPlatform
{
    public const string PreferencesFile = "preferences.json";
    public const string CredentialsFile = "credentials.bin";
    public const string CredentialKeyFile = "credentials.key";
    /// <summary>The name the desktop shows with the game's notifications, and its desktop entry.</summary>
    public const string AppName = "Тивока", DesktopEntry = "tivoka";

    /// <summary>
    /// Services for a window of the given size: stores in <paramref name="dataFolder"/>, real HTTP,
    /// the system browser and clipboard, toasts drawn in the window, SkiaSharp images, MonoGame audio,
    /// installed fonts, the system's file chooser as the gallery, the desktop's colour scheme and its notifications.
    /// </summary>
    public static PlatformServices Create(string dataFolder, int width = DesktopRunOptions.DefaultWidth, int height = DesktopRunOptions.DefaultHeight,
        Func<IHttpTransport, IHttpTransport>? wrapHttp = null)
    {
        var folder = DataFolder.Ensure(dataFolder);
        var fonts = new DesktopFontMetrics(new FontLibrary());
        // Asked now, while the window opens, so the answer is usually in before the first frame.
        var appearance = new DesktopAppearance();
        appearance.Start();
        var notifications = new DesktopNotifications(AppName, DesktopEntry);
        return new PlatformServices
        {
            Preferences = new FilePreferenceStore(Path.Combine(folder, PreferencesFile)),
            Credentials = new FileCredentialStore(Path.Combine(folder, CredentialsFile), Path.Combine(folder, CredentialKeyFile)),
            Http = wrapHttp is null ? new HttpClientTransport() : wrapHttp(new HttpClientTransport()),
            Browser = new DesktopBrowser(),
            Clipboard = new DesktopClipboard(),
            Toasts = new ToastOverlay(fonts),
            Device = new DesktopDeviceInfo(folder),
            Screen = new DesktopScreen(width, height),
            Vibration = new NoVibration(),
            Images = new SkiaImageCodec(),
            Audio = new DesktopAudioOutput(),
            Fonts = fonts,
            Gallery = new DesktopGalleryPicker(),
            Appearance = appearance,
            Notifications = notifications,
        };
    }
}
