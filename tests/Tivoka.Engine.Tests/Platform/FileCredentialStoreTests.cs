/*
 * Tests FileCredentialStore, which keeps named secrets encrypted in one file with the key in
 * another. SavedStore writes a known state, and the tests open new stores on the same two paths,
 * since only a new instance shows what reached the disk. Damage to either file must lead to an
 * empty but usable store, with a warning caught by LogCapture.
 */
using System.Security.Cryptography;
using System.Text;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Tests.Platform;

public sealed class FileCredentialStoreTests : IDisposable
{
    private const string Secret = "tok-3f9a1c_SECRET";
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private string DataPath => _dir.File("secure.bin");
    private string KeyPath => _dir.File("secure.key");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private FileCredentialStore SavedStore()
    {
        var s = new FileCredentialStore(DataPath, KeyPath);
        s.Set("authToken", Secret);
        s.Set("password", "пароль");
        // Set alone changes the store in memory; the files checked by the tests come from this
        // call.
        s.Save();
        return s;
    }

    [Fact]
    public void RoundTripsThroughAnEncryptedOwnerOnlyFile()
    {
        SavedStore();
        var r = new FileCredentialStore(DataPath, KeyPath);
        Assert.Equal(Secret, r.Get("authToken"));
        Assert.Equal("пароль", r.Get("password"));
        Assert.True(r.Has("password"));
        Assert.Null(r.Get("missing"));

        var bytes = File.ReadAllBytes(DataPath);
        // Latin-1 turns every byte into one character, so a name or secret stored in plain ASCII
        // would be found wherever it stood in the file.
        Assert.DoesNotContain("authToken", Encoding.Latin1.GetString(bytes));
        Assert.DoesNotContain(Secret, Encoding.Latin1.GetString(bytes));
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(ownerOnly, File.GetUnixFileMode(DataPath));
            Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyPath));
        }

        r.Delete("authToken");
        // The deletion too has to be saved before a new store can see it.
        r.Save();
        Assert.False(new FileCredentialStore(DataPath, KeyPath).Has("authToken"));
    }

    [Theory]
    [InlineData("another install's key")]
    [InlineData("key file lost")]
    [InlineData("tampered data")]
    public void AFileThatDoesNotDecryptIsAnEmptyStoreWithOneQuietWarning(string damage)
    {
        SavedStore();
        switch (damage)
        {
            case "another install's key": File.WriteAllBytes(KeyPath, RandomNumberGenerator.GetBytes(32)); break;
            case "key file lost": File.Delete(KeyPath); break;
            case "tampered data":
                // The backup, if there is one, is damaged as well, or the store could recover the
                // secret from it.
                foreach (var path in new[] { DataPath, DataPath + ".bak" }.Where(File.Exists))
                {
                    var b = File.ReadAllBytes(path);
                    // Flips one bit of the last byte: even the smallest change must make the whole
                    // file count as unreadable.
                    b[^1] ^= 1;
                    File.WriteAllBytes(path, b);
                }
                break;
        }

        var r = new FileCredentialStore(DataPath, KeyPath);
        Assert.False(r.Has("authToken"));
        // Exactly one warning, even where a backup was tried too, and without the secret in it.
        var warning = Assert.Single(_log.Warnings);
        Assert.DoesNotContain(Secret, warning);

        // It stays usable.
        r.Set("authToken", "fresh");
        r.Save();
        // Read by another new store, so after the damage the key and data on disk must fit
        // together again.
        Assert.Equal("fresh", new FileCredentialStore(DataPath, KeyPath).Get("authToken"));
    }
}
