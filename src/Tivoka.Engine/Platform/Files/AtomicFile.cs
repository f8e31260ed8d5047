namespace Tivoka.Engine.Platform;

/// <summary>How <see cref="AtomicFile.TryLoad{T}"/> found its data.</summary>
internal enum AtomicLoadSource
{
    /// <summary>Neither the file nor its backup exists: a first run.</summary>
    Missing,
    Main,
    /// <summary>The main file was damaged; the previous good state was used.</summary>
    Backup,
    /// <summary>Both copies were damaged or unreadable.</summary>
    Failed,
}

/// <summary>
/// Whole-file writes that survive a crash at any point: the new content goes to a temporary file
/// in the same folder, is flushed to disk, and is then renamed over the old one, which becomes the
/// ".bak". A reader therefore sees the old state, the new state, or (if the main file was damaged
/// by something else) the backup.
/// </summary>
internal static class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string BackupPath(string path) => path + ".bak";

    public static string TempPath(string path) => path + ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> data, bool ownerOnly)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = TempPath(path), backup = BackupPath(path);

        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = FileOptions.WriteThrough,
        };
        // Created with the final mode so the secret is never readable by others, not even briefly.
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        if (ownerOnly) RestrictToOwner(temp);

        if (File.Exists(path)) File.Replace(temp, path, backup, ignoreMetadataErrors: true);
        else File.Move(temp, path, overwrite: true);
        if (ownerOnly && File.Exists(backup)) RestrictToOwner(backup);
    }

    /// <summary>
    /// Reads and parses the main file, falling back to the backup when it is missing or
    /// <paramref name="parse"/> throws. Never throws itself.
    /// </summary>
    public static AtomicLoadSource TryLoad<T>(string path, Func<byte[], T> parse, out T? value)
    {
        bool anyExists = false;
        foreach (var (candidate, source) in new[] { (path, AtomicLoadSource.Main), (BackupPath(path), AtomicLoadSource.Backup) })
        {
            try
            {
                if (!File.Exists(candidate)) continue;
                anyExists = true;
                value = parse(File.ReadAllBytes(candidate));
                return source;
            }
            catch (Exception)
            {
                // Damaged or unreadable: try the next copy.
            }
        }
        value = default;
        return anyExists ? AtomicLoadSource.Failed : AtomicLoadSource.Missing;
    }

    public static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
    }
}
