using Tivoka.Engine.Platform;

namespace Tivoka.Game.Shell;

/// <summary>
/// App shell: opens a page of the game site in the system browser. Where no browser opens, the
/// address goes to the clipboard and a toast says so, so the tap is never lost without a word.
/// </summary>
public static class WebLink
{
    public const string NoBrowser = "Браузер не открылся — адрес скопирован в буфер обмена";

    public static void Open(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        var services = PlatformServices.Current;
        services.Browser.OpenUrl(url, opened =>
        {
            if (opened) return;
            services.Clipboard.SetText(url);
            services.Toasts.Show(NoBrowser, longDuration: true);
        });
    }
}
