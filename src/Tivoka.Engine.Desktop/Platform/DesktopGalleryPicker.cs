using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// The system's file chooser stands in for a phone's gallery: kdialog on KDE, zenity elsewhere, or
/// whichever of the two is installed. With neither, no display, or a chooser that fails, the answer is
/// <see cref="GalleryPickResult.Unavailable"/> and the game lists the photos itself.
/// </summary>
public sealed class DesktopGalleryPicker : IGalleryPicker
{
    private const string Title = "Выберите фото";
    private const string FilterName = "Изображения";
    private static readonly string[] Extensions = ["png", "jpg", "jpeg", "webp", "bmp", "gif"];

    private Process? _open;

    /// <summary>A chooser left open would outlive the game's window, so it goes when the process does.</summary>
    public DesktopGalleryPicker() => AppDomain.CurrentDomain.ProcessExit += (_, _) => CloseOpenChooser();

    public void PickImage(Action<GalleryPickResult> onResult)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        var chooser = ChooserCommand();
        if (chooser is null)
        {
            host.Post(() => onResult(GalleryPickResult.Unavailable));
            return;
        }
        // The chooser waits for the player, so it runs on a pool thread and the frames go on.
        Task.Run(() =>
        {
            var (result, warning) = Run(chooser);
            host.Post(() =>
            {
                if (warning is not null) Debug.LogWarning(warning);
                onResult(result);
            });
        });
    }

    /// <summary>The command that opens this machine's chooser on the picture folder, or null when there is none to show.</summary>
    private static ProcessStartInfo? ChooserCommand()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        string? zenity = FindProgram("zenity"), kdialog = FindProgram("kdialog");
        bool kde = (Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP") ?? "").Contains("KDE", StringComparison.OrdinalIgnoreCase);
        var start = StartFolder();
        if (kdialog is not null && (kde || zenity is null)) return KDialog(kdialog, start);
        return zenity is null ? null : Zenity(zenity, start);
    }

    /// <summary>zenity's filter patterns match case-sensitively, so both cases are listed.</summary>
    private static ProcessStartInfo Zenity(string program, string startFolder)
    {
        var psi = Redirected(program);
        psi.ArgumentList.Add("--file-selection");
        psi.ArgumentList.Add("--title=" + Title);
        psi.ArgumentList.Add("--file-filter=" + FilterName + " | " +
            string.Join(' ', Extensions.SelectMany(static e => new[] { "*." + e, "*." + e.ToUpperInvariant() })));
        // A trailing separator opens the folder itself rather than preselecting it.
        psi.ArgumentList.Add("--filename=" + Path.TrimEndingDirectorySeparator(startFolder) + Path.DirectorySeparatorChar);
        return psi;
    }

    /// <summary>kdialog filters by MIME type, which ignores the extension's case.</summary>
    private static ProcessStartInfo KDialog(string program, string startFolder)
    {
        var psi = Redirected(program);
        psi.ArgumentList.Add("--title");
        psi.ArgumentList.Add(Title);
        psi.ArgumentList.Add("--getopenfilename");
        psi.ArgumentList.Add(startFolder);
        psi.ArgumentList.Add("image/png image/jpeg image/webp image/bmp image/gif");
        return psi;
    }

    /// <summary>Both choosers print the chosen path and exit 0, and exit 1 when closed; anything else is a failure.</summary>
    private static GalleryPickResult Interpret(int exitCode, string output)
    {
        var path = output.TrimEnd('\r', '\n');
        return exitCode switch
        {
            0 when path.Length > 0 => GalleryPickResult.Picked(path),
            0 or 1 => GalleryPickResult.Cancelled,
            _ => GalleryPickResult.Unavailable,
        };
    }

    private (GalleryPickResult Result, string? Warning) Run(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return (GalleryPickResult.Unavailable, $"The file chooser {psi.FileName} did not start.");
            _open = p;
            try
            {
                p.StandardInput.Close();
                var errors = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var result = Interpret(p.ExitCode, output);
                return result.Outcome == GalleryPickOutcome.Unavailable
                    ? (result, $"The file chooser {psi.FileName} failed (exit {p.ExitCode}): {errors.Result.Trim()}")
                    : (result, null);
            }
            finally { _open = null; }
        }
        // Whatever goes wrong with the external program, the caller must still hear back.
        catch (Exception e)
        {
            return (GalleryPickResult.Unavailable, $"The file chooser {psi.FileName} could not run: {e.Message}");
        }
    }

    private void CloseOpenChooser()
    {
        try { _open?.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    private static ProcessStartInfo Redirected(string program) => new(program)
    {
        UseShellExecute = false,
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        StandardOutputEncoding = Encoding.UTF8,
        StandardErrorEncoding = Encoding.UTF8,
    };

    /// <summary>The picture folder as the desktop's user-dirs name it (the runtime reads them), else home.</summary>
    private static string StartFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return Directory.Exists(pictures) ? pictures : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
