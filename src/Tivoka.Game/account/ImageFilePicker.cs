using System.Globalization;
using Tivoka.Engine;
using Tivoka.Engine.Platform;

namespace Tivoka.Game.Account;

/// <summary>
/// Accounts: the game's own photo list, for machines whose system offers no picker. It lists the
/// image files of a few folders, newest first, and answers with the chosen path or null.
/// </summary>
public sealed class ImageFilePicker : Behaviour
{
    public const int MaxFiles = 200;
    /// <summary>Enough for the row's frame on a large window; 200 of them stay near 20 MB.</summary>
    public const int ThumbnailPixels = 160;
    /// <summary>Larger files are listed without a thumbnail rather than read whole.</summary>
    private const long MaxThumbnailSourceBytes = 64L << 20;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];
    private static readonly EnumerationOptions TopLevelVisible = new()
    {
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
    };

    private readonly CancellationTokenSource _stop = new();
    private readonly List<Button> _rows = new();
    private Action<string?>? _onDone;
    private Button _cancel = null!;
    private Text _empty = null!;
    private IReadOnlyList<FileInfo> _files = [];

    internal IReadOnlyList<Button> Rows => _rows;
    internal IReadOnlyList<FileInfo> Files => _files;
    internal Button CancelButton => _cancel;
    internal Text EmptyText => _empty;

    /// <summary>Shows the list over the game; <paramref name="onDone"/> gets the chosen path, or null when the player backs out.</summary>
    internal static ImageFilePicker Open(IReadOnlyList<string> folders, Action<string?> onDone)
    {
        var parts = ImageFilePickerPanel.Build();
        var picker = parts.Root.AddComponent<ImageFilePicker>();
        picker._onDone = onDone;
        picker._cancel = parts.Cancel;
        picker._empty = parts.Empty;
        parts.Cancel.OnClick.AddListener(() => picker.Finish(null));

        picker._files = FindImages(folders);
        var frames = new Image[picker._files.Count];
        for (int i = 0; i < picker._files.Count; i++)
        {
            var file = picker._files[i];
            var row = ImageFilePickerPanel.AddRow(parts.List, file.Name, Details(file));
            var path = file.FullName;
            row.Button.OnClick.AddListener(() => picker.Finish(path));
            picker._rows.Add(row.Button);
            frames[i] = row.Thumbnail;
        }
        parts.Empty.GameObject.SetActive(picker._files.Count == 0);
        picker.LoadThumbnails(frames);
        return picker;
    }

    /// <summary>
    /// The picture folder the desktop's user-dirs name (the runtime reads XDG_PICTURES_DIR), the usual
    /// English and Russian picture and download folders, and home itself.
    /// </summary>
    internal static IReadOnlyList<string> PictureFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = new List<string> { Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) };
        if (home.Length > 0)
        {
            foreach (var name in new[] { "Pictures", "Изображения", "Downloads", "Загрузки" }) folders.Add(Path.Combine(home, name));
            folders.Add(home);
        }
        return folders.Where(static f => f.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Image files directly inside the folders (hidden ones skipped), newest first, at most <paramref name="max"/>.</summary>
    internal static IReadOnlyList<FileInfo> FindImages(IEnumerable<string> folders, int max = MaxFiles)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<FileInfo>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", TopLevelVisible))
                    if (IsImage(file.Name) && seen.Add(file.FullName)) found.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found.OrderByDescending(static f => f.LastWriteTimeUtc).Take(max).ToList();
    }

    /// <summary>The largest centred square, box-filtered down to at most <paramref name="side"/> pixels.</summary>
    internal static Texture2D Thumbnail(Texture2D source, int side)
    {
        int square = Math.Min(source.Width, source.Height);
        int x0 = (source.Width - square) / 2, y0 = (source.Height - square) / 2;
        side = Math.Min(side, square);
        var thumb = new Texture2D(side, side);
        var from = source.Pixels;
        var to = thumb.RawPixels;
        for (int ty = 0; ty < side; ty++)
        {
            int sy0 = y0 + ty * square / side, sy1 = y0 + (ty + 1) * square / side;
            for (int tx = 0; tx < side; tx++)
            {
                int sx0 = x0 + tx * square / side, sx1 = x0 + (tx + 1) * square / side;
                int r = 0, g = 0, b = 0, a = 0;
                for (int y = sy0; y < sy1; y++)
                {
                    var line = from.Slice(y * source.Width + sx0, sx1 - sx0);
                    foreach (var c in line) { r += c.R; g += c.G; b += c.B; a += c.A; }
                }
                int n = (sy1 - sy0) * (sx1 - sx0);
                to[ty * side + tx] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        thumb.Apply();
        return thumb;
    }

    protected override void Update()
    {
        if (GameHost.Current!.Input.GetKeyDown(Key.Escape)) Finish(null);
    }

    /// <summary>A scene change that takes the list away counts as backing out, so the caller always hears back.</summary>
    protected override void OnDestroy()
    {
        _stop.Cancel();
        var done = _onDone;
        _onDone = null;
        done?.Invoke(null);
    }

    private void Finish(string? path)
    {
        var done = _onDone;
        if (done is null) return;
        _onDone = null;
        _stop.Cancel();
        Destroy(GameObject);
        done(path);
    }

    private static bool IsImage(string name) =>
        Extensions.Contains(Path.GetExtension(name), StringComparer.OrdinalIgnoreCase);

    private static string Details(FileInfo file) =>
        file.LastWriteTime.ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture) + " · " + file.Directory?.Name;

    /// <summary>Decodes one file after another on a pool thread, top row first; each picture lands between frames.</summary>
    private void LoadThumbnails(Image[] frames)
    {
        if (frames.Length == 0) return;
        var host = GameHost.Current!;
        var images = PlatformServices.Current.Images;
        var files = _files;
        var stop = _stop.Token;
        Task.Run(() =>
        {
            for (int i = 0; i < files.Count && !stop.IsCancellationRequested; i++)
            {
                var thumb = TryThumbnail(images, files[i]);
                if (thumb is null) continue;
                var frame = frames[i];
                host.Post(() =>
                {
                    if (!stop.IsCancellationRequested && frame) ImageFilePickerPanel.ShowThumbnail(frame, thumb);
                });
            }
        }, stop);
    }

    private static Texture2D? TryThumbnail(IImageCodec images, FileInfo file)
    {
        try
        {
            if (file.Length > MaxThumbnailSourceBytes) return null;
            var picture = images.Decode(File.ReadAllBytes(file.FullName));
            return picture is null ? null : Thumbnail(picture, ThumbnailPixels);
        }
        // A file that vanished, is unreadable or does not decode keeps its empty frame.
        catch (Exception) { return null; }
    }
}
