using System.Diagnostics;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>Opens web and mail links with the system's handler; anything else could start a program, so it is refused.</summary>
public sealed class DesktopBrowser : IBrowser
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    public void OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            Debug.LogWarning($"Not opening \"{url}\": only http, https and mailto links are opened.");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var _ = Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open \"{url}\": {e.Message}");
        }
    }

    /// <summary>True for absolute http, https and mailto URLs.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
}
