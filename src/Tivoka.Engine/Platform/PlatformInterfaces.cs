namespace Tivoka.Engine.Platform;

/// <summary>Named integers, floats and texts that persist between runs; changes are kept in memory until <see cref="Save"/>.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store atomically: after a crash either the old or the new state is on disk.</summary>
    void Save();
}

/// <summary>Secrets (tokens, passwords, keys) kept apart from the preferences, encrypted at rest.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
    bool Has(string key);
    void DeleteAll();
    void Save();
}

/// <summary>Opens a page in the system browser.</summary>
public interface IBrowser
{
    /// <summary>
    /// Hands the link to the system's browser without blocking the frame loop. <paramref name="onResult"/>,
    /// when given, runs once on the main thread between frames (<see cref="GameHost.Post"/>), never inside
    /// this call: true when a browser took the link, false when none could be started.
    /// </summary>
    void OpenUrl(string url, Action<bool>? onResult = null);
}

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A short message shown over the game like a phone's toast.</summary>
public interface IToastService
{
    void Show(string text, bool longDuration = false);
}

public interface IDeviceInfo
{
    /// <summary>Device model text, for example "Desktop (Linux x64)".</summary>
    string Model { get; }
    /// <summary>Stable per install; never the machine's own identifier in the clear.</summary>
    string UniqueId { get; }
    string OperatingSystem { get; }
}

public enum ScreenOrientation
{
    Portrait,
    Landscape,
    AutoRotation,
}

/// <summary>The drawing surface's size in pixels and its orientation.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    ScreenOrientation Orientation { get; set; }
}

public interface IVibration
{
    void Vibrate();
}

/// <summary>Decodes and encodes images (PNG, JPEG) to and from engine textures.</summary>
public interface IImageCodec
{
    Texture2D? Decode(ReadOnlySpan<byte> data);
    byte[] EncodePng(Texture2D texture);
    byte[] EncodeJpeg(Texture2D texture, int quality);
}

/// <summary>Plays sound; with no device it stays silent.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);
}
