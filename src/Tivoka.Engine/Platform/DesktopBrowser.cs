using System.Diagnostics;

namespace Tivoka.Engine.Platform;

/// <summary>
/// Opens web and mail links with the system's handler; anything else could start a program, so it is
/// refused. Whether a browser took the link is known only from the launcher's exit code, which is
/// awaited off the main thread.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    /// <summary>A launcher still running this long has started a browser that it now waits for.</summary>
    public static readonly TimeSpan LauncherGrace = TimeSpan.FromSeconds(5);

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    private readonly string? _launcher;
    private readonly TimeSpan _grace;

    public DesktopBrowser() : this(null, LauncherGrace) { }

    /// <summary>With another launcher program in place of the system's (tests).</summary>
    internal DesktopBrowser(string? launcher, TimeSpan grace)
    {
        _launcher = launcher;
        _grace = grace;
    }

    public void OpenUrl(string url, Action<bool>? onResult = null)
    {
        var host = GameHost.Current;
        void Report(bool opened)
        {
            if (onResult is not null) host?.Post(() => onResult(opened));
        }

        if (!IsAllowed(url))
        {
            Debug.LogWarning($"Not opening \"{url}\": only http, https and mailto links are opened.");
            Report(false);
            return;
        }
        Process? launcher;
        try
        {
            ProcessStartInfo psi;
            if (_launcher is null && OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(_launcher ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            launcher = Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open \"{url}\": {e.Message}");
            Report(false);
            return;
        }
        // The shell hands the link on without a process of its own to watch.
        if (launcher is null)
        {
            Report(true);
            return;
        }
        _ = Task.Run(() =>
        {
            using (launcher)
            {
                // xdg-open and open exit 0 once a handler took the link and non-zero when none did;
                // some browsers keep the launcher until they close, which counts as opened.
                var opened = !launcher.WaitForExit(_grace) || launcher.ExitCode == 0;
                var failure = opened ? null : $"Could not open \"{url}\": {launcher.StartInfo.FileName} exited with code {launcher.ExitCode}";
                // Logged on the main thread, where the log's listeners expect their lines.
                host?.Post(() =>
                {
                    if (failure is not null) Debug.LogWarning(failure);
                    onResult?.Invoke(opened);
                });
            }
        });
    }

    /// <summary>True for absolute http, https and mailto URLs.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
}
