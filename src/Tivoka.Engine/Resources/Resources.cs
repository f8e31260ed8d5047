using Tivoka.Engine.Platform;

namespace Tivoka.Engine;

/// <summary>
/// Assets by name, such as "War/box" or "Shop/skin3". A name resolves, in order, to: an object
/// registered under it (made on first load, then kept), a built-in shader, a font ("…/Family-Bold"
/// → that family in bold), or an image file under <see cref="AssetsRoot"/> with the extension
/// .png or .jpg, as a texture or a sprite of the whole texture. Loaded objects are cached per
/// name and type. An unknown name gives null and one warning per name.
/// </summary>
public static class Resources
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly Dictionary<string, Func<Object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), Object> Cache = new();
    private static readonly Dictionary<string, Object> Made = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>The folder image files are read from; the "Resources" folder beside the program by default.</summary>
    public static string AssetsRoot { get; set; } = DefaultRoot;

    private static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Registers an object made by code under a name; it is made on its first load and kept.</summary>
    public static void Register(string name, Func<Object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (!IsSafe(name)) throw new ArgumentException($"Not a resource name: '{name}'.", nameof(name));
        Factories[name] = factory;
        Made.Remove(name);
        foreach (var key in Cache.Keys.Where(k => k.Item1 == name).ToList()) Cache.Remove(key);
    }

    /// <summary>The resource of that name and type, or null (with a warning) when there is none.</summary>
    public static T? Load<T>(string name) where T : Object
    {
        if (!IsSafe(name))
        {
            WarnOnce(name, $"Resources: refused the name '{name}'.");
            return null;
        }
        var key = (name, typeof(T));
        if (Cache.TryGetValue(key, out var cached) && cached) return (T)cached;
        var found = Resolve<T>(name);
        if (found is null)
        {
            WarnOnce(name, $"Resources: no {typeof(T).Name} named '{name}'.");
            return null;
        }
        Cache[key] = found;
        return found;
    }

    /// <summary>Forgets registrations, cached objects and warnings, and restores the default root; for tests.</summary>
    public static void Reset()
    {
        Factories.Clear();
        Made.Clear();
        Cache.Clear();
        Warned.Clear();
        AssetsRoot = DefaultRoot;
    }

    private static T? Resolve<T>(string name) where T : Object
    {
        var type = typeof(T);
        if (Factories.TryGetValue(name, out var factory))
        {
            // One product per name, whatever type it is asked as.
            if (!Made.TryGetValue(name, out var made) || !made)
            {
                try { made = factory(); }
                catch (Exception e) { Debug.LogException(e); return null; }
                Made[name] = made;
            }
            return As<T>(made);
        }
        if (type == typeof(Shader)) return Shader.Find(name) as T;
        if (type == typeof(Font)) return FontFor(name) as T;
        if (type == typeof(Sprite)) return Load<Texture2D>(name) is { } shared ? Sprite.Create(shared) as T : null;
        if (type == typeof(Texture2D) || type == typeof(Object)) return ReadImage(name) as T;
        return null;
    }

    private static T? As<T>(Object o) where T : Object =>
        o as T ?? (typeof(T) == typeof(Sprite) && o is Texture2D t ? Sprite.Create(t) as T : null);

    /// <summary>"Fonts/Roboto-BoldItalic" → Roboto, bold and italic; a name without a style is the regular face.</summary>
    private static Font FontFor(string name)
    {
        var file = name[(name.LastIndexOf('/') + 1)..];
        int dash = file.LastIndexOf('-');
        if (dash <= 0) return Font.Get(file);
        var style = file[(dash + 1)..];
        bool bold = style.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        bool italic = style.Contains("Italic", StringComparison.OrdinalIgnoreCase);
        return Font.Get(file[..dash], bold, italic);
    }

    private static Texture2D? ReadImage(string name)
    {
        foreach (var ext in ImageExtensions)
        {
            var path = Path.Combine(AssetsRoot, name + ext);
            if (!File.Exists(path)) continue;
            try
            {
                var texture = PlatformServices.Current.Images.Decode(File.ReadAllBytes(path));
                if (texture is null) { Debug.LogWarning($"Resources: '{path}' is not a readable image."); return null; }
                texture.Name = name[(name.LastIndexOf('/') + 1)..];
                return texture;
            }
            catch (IOException e) { Debug.LogWarning($"Resources: cannot read '{path}': {e.Message}"); return null; }
        }
        return null;
    }

    // Names address files under the root, so nothing may climb out of it.
    private static bool IsSafe(string? name) =>
        !string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && name.IndexOf('\\') < 0 && name.IndexOf(':') < 0
        && !name.Split('/').Contains("..");

    private static void WarnOnce(string name, string message)
    {
        if (Warned.Add(name)) Debug.LogWarning(message);
    }
}
