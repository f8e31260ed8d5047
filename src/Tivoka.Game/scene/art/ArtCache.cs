using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tivoka.Engine;

namespace Tivoka.Game.Scene.Art;

/// <summary>
/// The generated pictures kept on disk between starts, so a start loads their pixels instead of
/// drawing them again. A file holds one picture: a header with the art's version, the size, the
/// pixels as the texture holds them, and a SHA-256 of all that. The version is derived from the
/// game's and the engine's builds, so any change to the drawing code draws everything afresh; a
/// file of another version, a damaged or cut one, is ignored and the picture drawn and saved again.
/// Files are written to a temporary name and moved into place, so a reader never sees half of one.
/// </summary>
public static class ArtCache
{
    private const int HeaderSize = 4 + 32 + 4 + 4;
    private const int HashSize = 32;
    private const int MaxSide = 4096;
    private static readonly byte[] Magic = "TVKA"u8.ToArray();

    /// <summary>The folder of the cache; null (the default) draws every picture each time.</summary>
    public static string? Folder { get; set; }

    /// <summary>What makes a file valid for this build: the modules of the code that draws.</summary>
    internal static byte[] Version { get; } = SHA256.HashData(
        [.. typeof(ArtCache).Module.ModuleVersionId.ToByteArray(), .. typeof(Texture2D).Module.ModuleVersionId.ToByteArray(), 1]);

    /// <summary>The picture <paramref name="name"/> from the cache, else drawn and saved there.</summary>
    internal static Texture2D Texture(string name, Func<Raster> draw)
    {
        var folder = Folder;
        if (folder is null) return draw().ToTexture(name);
        var path = Path.Combine(folder, name + ".px");
        if (Load(path, name) is { } cached) return cached;
        var texture = draw().ToTexture(name);
        Save(folder, path, texture);
        return texture;
    }

    internal static Texture2D? Load(string path, string name)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length < HeaderSize + HashSize || !data.AsSpan(0, 4).SequenceEqual(Magic) || !data.AsSpan(4, 32).SequenceEqual(Version))
            return null;
        int width = BitConverter.ToInt32(data, 36), height = BitConverter.ToInt32(data, 40);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide) return null;
        int pixelBytes = width * height * 4;
        if (data.Length != HeaderSize + pixelBytes + HashSize) return null;
        var content = data.AsSpan(0, HeaderSize + pixelBytes);
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(data.AsSpan(HeaderSize + pixelBytes))) return null;
        var texture = new Texture2D(width, height) { Name = name };
        texture.SetPixels(MemoryMarshal.Cast<byte, Color32>(content[HeaderSize..]));
        texture.Apply();
        return texture;
    }

    private static void Save(string folder, string path, Texture2D texture)
    {
        var pixels = MemoryMarshal.AsBytes(texture.Pixels);
        var data = new byte[HeaderSize + pixels.Length + HashSize];
        Magic.CopyTo(data, 0);
        Version.CopyTo(data, 4);
        BitConverter.TryWriteBytes(data.AsSpan(36), texture.Width);
        BitConverter.TryWriteBytes(data.AsSpan(40), texture.Height);
        pixels.CopyTo(data.AsSpan(HeaderSize));
        SHA256.HashData(data.AsSpan(0, HeaderSize + pixels.Length), data.AsSpan(HeaderSize + pixels.Length));
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A picture that cannot be kept is drawn again next time.
            try { File.Delete(temp); } catch (Exception) { }
        }
    }
}
