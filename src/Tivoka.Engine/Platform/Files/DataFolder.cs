namespace Tivoka.Engine.Platform;

/// <summary>The per-user folder for the game's own files (preferences, protected store, device id).</summary>
public static class DataFolder
{
    private const string AppFolder = "tivoka";

    /// <summary>
    /// The default folder: %LOCALAPPDATA%\Tivoka on Windows, ~/Library/Application Support/Tivoka on
    /// macOS, otherwise $XDG_DATA_HOME/tivoka or ~/.local/share/tivoka.
    /// </summary>
    public static string Resolve()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tivoka");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Tivoka");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppFolder);
    }

    /// <summary>Creates <paramref name="path"/> (default: <see cref="Resolve"/>) readable by its owner only and returns its full path.</summary>
    public static string Ensure(string? path = null)
    {
        var full = Path.GetFullPath(path ?? Resolve());
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return full;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(full, ownerOnly);
        File.SetUnixFileMode(full, ownerOnly);
        return full;
    }
}
