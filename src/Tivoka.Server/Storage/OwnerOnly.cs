namespace Tivoka.Server.Storage;

/// <summary>
/// The data folder holds session keys, password hashes and mails with live links: on Unix its
/// folders are 0700 and its files 0600, whatever the umask, also for files an older version left
/// readable. Only the service's own entries are touched, never the rest of a folder it is given.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder owner-only, or makes an existing one so.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path, FolderMode);
        Fix(path, FolderMode);
    }

    /// <summary>Makes an existing file owner-only; nothing when there is none.</summary>
    public static void ExistingFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            Fix(path, FileMode);
    }

    /// <summary>Creates an empty owner-only file unless one exists, so what opens it later finds the mode already set.</summary>
    public static void CreateFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Already there (perhaps created by another process just now): fixed below.
        }
        Fix(path, FileMode);
    }

    /// <summary>A new file for writing, created owner-only.</summary>
    public static FileStream Create(string path) =>
        OperatingSystem.IsWindows()
            ? new FileStream(path, System.IO.FileMode.Create, FileAccess.Write)
            : new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, UnixCreateMode = FileMode });

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Fix(string path, UnixFileMode mode)
    {
        if (File.GetUnixFileMode(path) != mode)
            File.SetUnixFileMode(path, mode);
    }
}
