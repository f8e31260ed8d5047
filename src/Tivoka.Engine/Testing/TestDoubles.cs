using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Testing;

/// <summary>Preferences in memory; <see cref="SaveCount"/> tells tests when game code saved.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => SaveCount++;
}

/// <summary>Secrets in memory.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new();

    public string? Get(string key) => _values.GetValueOrDefault(key);
    public void Set(string key, string value) => _values[key] = value;
    public void Delete(string key) => _values.Remove(key);
    public bool Has(string key) => _values.ContainsKey(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}

/// <summary>Records the links; <see cref="Opens"/> decides whether a browser took them, answered between frames like the real one.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    /// <summary>Whether a browser takes the link; false is a machine without one.</summary>
    public bool Opens { get; set; } = true;

    public void OpenUrl(string url, Action<bool>? onResult = null)
    {
        Opened.Add(url);
        if (onResult is null) return;
        var opened = Opens;
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        host.Post(() => onResult(opened));
    }
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

public sealed class RecordingToasts : IToastService
{
    public List<(string Text, bool Long)> Shown { get; } = new();
    public void Show(string text, bool longDuration = false) => Shown.Add((text, longDuration));
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string Model { get; set; } = "Test Device";
    public string UniqueId { get; set; } = "test-device-0001";
    public string OperatingSystem { get; set; } = "TestOS 1.0";
}

/// <summary>A screen of a fixed size; tests change it to check re-layout.</summary>
public sealed class FakeScreen(int width = 1080, int height = 1920) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = 96;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
}

public sealed class CountingVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}

/// <summary>Records what would have been played.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public List<(AudioClip Clip, float Volume)> Played { get; } = new();
    public void Play(AudioClip clip, float volume) => Played.Add((clip, volume));
}

/// <summary>
/// Exact, simple metrics for layout tests: every glyph advances <see cref="AdvanceEm"/> of the size
/// (a space too), ascent 0.8, descent 0.2, line height 1.2 of the size.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float AdvanceEm { get; init; } = 0.5f;
    public FontLineMetrics GetLineMetrics(Font font, float size) => new(size * 0.8f, size * 0.2f, size * 1.2f);
    public float GetAdvance(Font font, float size, int codepoint) => codepoint == '\n' ? 0 : size * AdvanceEm;
    public bool HasGlyph(Font font, int codepoint) => true;
}

/// <summary>Images as raw bytes: a tiny format of its own so tests need no codec library.</summary>
public sealed class RawImageCodec : IImageCodec
{
    public Texture2D? Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8) return null;
        int w = BitConverter.ToInt32(data[..4]), h = BitConverter.ToInt32(data[4..8]);
        if (w <= 0 || h <= 0 || data.Length != 8 + w * h * 4) return null;
        var t = new Texture2D(w, h);
        for (int i = 0; i < w * h; i++)
            t.RawPixels[i] = new Color32(data[8 + i * 4], data[9 + i * 4], data[10 + i * 4], data[11 + i * 4]);
        t.Apply();
        return t;
    }

    /// <summary>When set, encoding throws it, as a codec library that fails on a picture.</summary>
    public Exception? EncodeFailure { get; set; }

    public byte[] EncodePng(Texture2D texture) => Encode(texture);
    public byte[] EncodeJpeg(Texture2D texture, int quality) => Encode(texture);

    private byte[] Encode(Texture2D t)
    {
        if (EncodeFailure is { } failure) throw failure;
        var b = new byte[8 + t.Width * t.Height * 4];
        BitConverter.TryWriteBytes(b.AsSpan(0, 4), t.Width);
        BitConverter.TryWriteBytes(b.AsSpan(4, 4), t.Height);
        for (int i = 0; i < t.Width * t.Height; i++)
        {
            var c = t.RawPixels[i];
            b[8 + i * 4] = c.R; b[9 + i * 4] = c.G; b[10 + i * 4] = c.B; b[11 + i * 4] = c.A;
        }
        return b;
    }
}

/// <summary>A gallery whose answer the test sets in <see cref="Next"/>; it is delivered between frames like the real one's.</summary>
public sealed class ScriptedGalleryPicker : IGalleryPicker
{
    /// <summary>What every pick answers until changed; the player cancelling by default.</summary>
    public GalleryPickResult Next { get; set; } = GalleryPickResult.Cancelled;

    public int Requests { get; private set; }

    public void PickImage(Action<GalleryPickResult> onResult)
    {
        Requests++;
        var result = Next;
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        host.Post(() => onResult(result));
    }
}

/// <summary>A desktop whose light or dark answer the test sets with <see cref="Answer"/>; it is delivered between frames like the real one's.</summary>
public sealed class ScriptedDesktopAppearance : IDesktopAppearance
{
    public bool? PrefersDark { get; private set; }

    public event Action? Changed;

    public bool Started { get; private set; }
    public bool Stopped { get; private set; }

    public void Start() => Started = true;

    public void Stop() => Stopped = true;

    /// <summary>The desktop answers (or reports a change); a stopped one is no longer heard, as the real one stops listening.</summary>
    public void Answer(bool? dark)
    {
        if (Stopped) return;
        var host = GameHost.Current ?? throw new InvalidOperationException("No host is running.");
        host.Post(() =>
        {
            if (PrefersDark == dark) return;
            PrefersDark = dark;
            Changed?.Invoke();
        });
    }
}

/// <summary>
/// The system's notifications as a test drives them: what the game posted, cancelled and registered
/// is recorded; the test answers the permission check and clicks, closes or fails notifications,
/// each delivered between frames like the real system's answers.
/// </summary>
public sealed class RecordingSystemNotifications : ISystemNotifications
{
    public NotificationPermission Permission { get; private set; } = NotificationPermission.Pending;

    public event Action? PermissionChanged;
    public event Action<int>? Activated;
    public event Action<int>? Closed;
    public event Action<int>? Failed;

    public int PermissionRequests { get; private set; }
    public List<SystemNotification> Posted { get; } = new();
    public List<int> Cancelled { get; } = new();
    public Dictionary<string, NotificationChannel> Channels { get; } = new();
    public List<string> DeletedChannels { get; } = new();

    /// <summary>When set, every permission check gets this answer by itself, on the next frame.</summary>
    public NotificationPermission? AutoAnswer { get; set; }

    /// <summary>When set, every post fails on the next frame, as with a service that went away.</summary>
    public bool FailPosts { get; set; }

    public void RequestPermission()
    {
        PermissionRequests++;
        if (AutoAnswer is { } answer) Answer(answer);
    }

    /// <summary>The system answers the permission check.</summary>
    public void Answer(NotificationPermission permission) => Later(() =>
    {
        if (Permission == permission) return;
        Permission = permission;
        PermissionChanged?.Invoke();
    });

    public void CreateChannel(NotificationChannel channel) => Channels[channel.Id] = channel;

    public void DeleteChannel(string id)
    {
        DeletedChannels.Add(id);
        Channels.Remove(id);
    }

    public void Post(SystemNotification notification)
    {
        Posted.Add(notification);
        if (FailPosts) Later(() => Failed?.Invoke(notification.Id));
    }

    public void Cancel(int id) => Cancelled.Add(id);

    /// <summary>The player clicks the notification.</summary>
    public void Click(int id) => Later(() => Activated?.Invoke(id));

    /// <summary>The player dismisses the notification.</summary>
    public void Dismiss(int id) => Later(() => Closed?.Invoke(id));

    private static void Later(Action action) =>
        (GameHost.Current ?? throw new InvalidOperationException("No host is running.")).Post(action);
}
