/*
 * Keeps string pairs in memory and persists them as one encrypted JSON blob. The constructor fills
 * the dictionary from disk, the accessors touch only that dictionary and note in a dirty flag
 * whether it changed, and nothing reaches the disk until Save is called. Loading and saving share
 * one key, cached after its first read. Decrypt signals a bad file by throwing, which makes
 * AtomicFile.TryLoad go on to the backup copy.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Tivoka.Engine.Platform;

/// <summary>
/// Secrets in an owner-only file encrypted with AES-GCM under a random per-install key that lives
/// in its own owner-only file. A copy of the data file alone reveals nothing, and a file that does
/// not decrypt (damaged, or from another install) reads as an empty store with one warning.
/// Values never appear in the log.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "TVKC\u0001"u8.ToArray();

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string _keyPath;
    private byte[]? _key;
    private bool _dirty;

    /// <summary>Loads the store at <paramref name="path"/> with the key at <paramref name="keyPath"/> (created on first use).</summary>
    public FileCredentialStore(string path, string keyPath)
    {
        Path = System.IO.Path.GetFullPath(path);
        _keyPath = System.IO.Path.GetFullPath(keyPath);
        if (!File.Exists(Path) && !File.Exists(AtomicFile.BackupPath(Path))) return;

        // Loading must not create a key, because a new one could not decrypt the existing data.
        // Without a usable key, source stays Failed and the warning below is logged.
        var key = LoadKey(create: false);
        var source = AtomicLoadSource.Failed;
        if (key is not null)
        {
            source = AtomicFile.TryLoad(Path, data => Decrypt(data, key), out var loaded);
            if (loaded is not null)
                foreach (var (k, v) in loaded) _values[k] = v;
        }
        // Marked dirty so that the next Save writes the main file again even if no value changes.
        if (source == AtomicLoadSource.Backup) _dirty = true;
        if (source == AtomicLoadSource.Failed)
            Debug.LogWarning($"Protected store {Path} could not be decrypted; starting with an empty protected store.");
    }

    /// <summary>The encrypted data file.</summary>
    public string Path { get; }

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        // Setting an equal value leaves the store clean, so the next Save need not write.
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// The |= operator evaluates Remove even when the store is already dirty.
    /// </summary>
    public void Delete(string key) => _dirty |= _values.Remove(key);

    public bool Has(string key) => _values.ContainsKey(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    public void Save()
    {
        if (!_dirty) return;
        // The key is on disk before any data encrypted with it. If either write throws, _dirty
        // stays true and a later Save tries again.
        var key = LoadKey(create: true)!;
        AtomicFile.Write(Path, Encrypt(JsonSerializer.SerializeToUtf8Bytes(_values), key), ownerOnly: true);
        _dirty = false;
    }

    /// <summary>
    /// With create false, a missing, unreadable or wrongly sized key gives null. With create true,
    /// a missing or wrongly sized key is replaced, but a read error goes to the caller, so a key
    /// that is only temporarily unreadable is not overwritten.
    /// </summary>
    private byte[]? LoadKey(bool create)
    {
        if (_key is not null) return _key;
        try
        {
            if (File.Exists(_keyPath))
            {
                var bytes = File.ReadAllBytes(_keyPath);
                if (bytes.Length == KeySize) return _key = bytes;
                if (!create) return null;
                Debug.LogWarning($"Protected store key {_keyPath} is damaged; a new key replaces it.");
            }
            else if (!create) return null;
        }
        catch (IOException) when (!create) { return null; }
        catch (UnauthorizedAccessException) when (!create) { return null; }

        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(_keyPath, key, ownerOnly: true);
        return _key = key;
    }

    private static byte[] Encrypt(byte[] plain, byte[] key)
    {
        // Layout: magic+version | nonce | tag | ciphertext; the header is authenticated too.
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        // Filled in place in the output. Each call needs a fresh nonce, since repeating one under
        // the same key breaks AES-GCM.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize), output.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        return output;
    }

    private static Dictionary<string, string> Decrypt(byte[] data, byte[] key)
    {
        // The header takes 5 + 12 + 16 = 33 bytes, so a 35-byte file holds 2 bytes of ciphertext,
        // such as an empty store's "{}".
        if (data.Length < Magic.Length + NonceSize + TagSize || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("Not a protected store file.");
        var plain = new byte[data.Length - Magic.Length - NonceSize - TagSize];
        using var aes = new AesGcm(key, TagSize);
        // Throws if the key is wrong or if the header, nonce, tag or ciphertext was altered.
        aes.Decrypt(data.AsSpan(Magic.Length, NonceSize), data.AsSpan(Magic.Length + NonceSize + TagSize),
            data.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? throw new InvalidDataException("Empty protected store.");
    }
}
