using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>
/// The preference store of the running host. Keys listed in <see cref="ProtectedKeys"/> hold
/// secrets: their string values live in the encrypted credential store instead, never in the
/// plain preferences file.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>Keys whose string values go to the credential store. Empty by default; the app fills it once at start.</summary>
    public static HashSet<string> ProtectedKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Protects the keys and moves any plain copy an older build left in the preferences file to the
    /// credential store (a value already there is newer and wins); the plain copy is deleted either way.
    /// </summary>
    public static void Protect(IEnumerable<string> keys)
    {
        bool moved = false;
        foreach (var key in keys)
        {
            ProtectedKeys.Add(key);
            moved |= MoveLeftover(key);
        }
        if (moved) Save();
    }

    private static IPreferenceStore Preferences => PlatformServices.Current.Preferences;

    private static ICredentialStore Credentials => PlatformServices.Current.Credentials;

    public static int GetInt(string key, int defaultValue = 0) =>
        ProtectedKeys.Contains(key) ? defaultValue : Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        RefuseProtected(key);
        Preferences.SetInt(key, value);
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        ProtectedKeys.Contains(key) ? defaultValue : Preferences.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value)
    {
        RefuseProtected(key);
        Preferences.SetFloat(key, value);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!ProtectedKeys.Contains(key)) return Preferences.GetString(key, defaultValue);
        // A secret written before its key was protected moves out of the plain file on first read.
        MoveLeftover(key);
        return Credentials.Get(key) ?? defaultValue;
    }

    private static bool MoveLeftover(string key)
    {
        if (!Preferences.HasKey(key)) return false;
        if (!Credentials.Has(key)) Credentials.Set(key, Preferences.GetString(key, ""));
        Preferences.DeleteKey(key);
        return true;
    }

    public static void SetString(string key, string value)
    {
        if (!ProtectedKeys.Contains(key))
        {
            Preferences.SetString(key, value);
            return;
        }
        Credentials.Set(key, value ?? "");
        if (Preferences.HasKey(key)) Preferences.DeleteKey(key);
    }

    public static bool HasKey(string key) =>
        ProtectedKeys.Contains(key) ? Credentials.Has(key) || Preferences.HasKey(key) : Preferences.HasKey(key);

    public static void DeleteKey(string key)
    {
        if (ProtectedKeys.Contains(key)) Credentials.Delete(key);
        Preferences.DeleteKey(key);
    }

    /// <summary>Deletes every preference, the protected ones included.</summary>
    public static void DeleteAll()
    {
        Preferences.DeleteAll();
        Credentials.DeleteAll();
    }

    /// <summary>Writes both stores to disk.</summary>
    public static void Save()
    {
        Preferences.Save();
        Credentials.Save();
    }

    private static void RefuseProtected(string key)
    {
        if (ProtectedKeys.Contains(key))
            throw new ArgumentException($"\"{key}\" is a protected key; it holds only text.", nameof(key));
    }
}
