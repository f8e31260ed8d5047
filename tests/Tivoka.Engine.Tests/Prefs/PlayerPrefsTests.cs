/*
 * Checks how PlayerPrefs divides values between two stores: strings under protected keys go to the
 * credential store and everything else to plain preferences. Each test writes through PlayerPrefs
 * and then looks into the headless host's stores directly, or the other way round.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Prefs;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly HeadlessHost _h = new();

    /// <summary>
    /// ProtectedKeys is static and outlives the test, so Dispose has to clear it or the keys would
    /// stay protected for later tests.
    /// </summary>
    public PlayerPrefsTests() => PlayerPrefs.ProtectedKeys.UnionWith(["authToken", "password"]);

    public void Dispose()
    {
        PlayerPrefs.ProtectedKeys.Clear();
        _h.Dispose();
    }

    [Fact]
    public void ProtectedStringsLiveOnlyInTheCredentialStore()
    {
        PlayerPrefs.SetString("authToken", "t1");
        PlayerPrefs.SetString("nick", "Ваня");

        Assert.Equal("t1", _h.Credentials.Get("authToken"));
        Assert.False(_h.Preferences.HasKey("authToken"));
        Assert.Equal("Ваня", _h.Preferences.GetString("nick"));
        Assert.False(_h.Credentials.Has("nick"));
        Assert.Equal(("t1", "Ваня"), (PlayerPrefs.GetString("authToken"), PlayerPrefs.GetString("nick")));
        Assert.True(PlayerPrefs.HasKey("authToken"));
        // A protected key with nothing stored yields the caller's default, like an ordinary one.
        Assert.Equal("none", PlayerPrefs.GetString("password", "none"));

        PlayerPrefs.DeleteKey("authToken");
        Assert.False(PlayerPrefs.HasKey("authToken"));
        Assert.False(_h.Credentials.Has("authToken"));
    }

    [Fact]
    public void NumbersOnAProtectedKeyAreRefused()
    {
        Assert.Throws<ArgumentException>(() => PlayerPrefs.SetInt("password", 1));
        Assert.Throws<ArgumentException>(() => PlayerPrefs.SetFloat("password", 1f));
        PlayerPrefs.SetString("password", "p");
        // Reading a number from a protected key does not throw as writing does; it gives the
        // default, even with a string stored there.
        Assert.Equal(5, PlayerPrefs.GetInt("password", 5));
    }

    [Fact]
    public void ASecretStoredBeforeItsKeyWasProtectedMovesToTheCredentialStore()
    {
        // Written straight to the preference store, as if the key were not yet protected. After
        // the reads below, the value must be in the credential store and gone from here.
        _h.Preferences.SetString("authToken", "old");
        Assert.True(PlayerPrefs.HasKey("authToken"));
        Assert.Equal("old", PlayerPrefs.GetString("authToken"));
        Assert.False(_h.Preferences.HasKey("authToken"));
        Assert.Equal("old", _h.Credentials.Get("authToken"));
    }

    [Fact]
    public void DeleteAllAndSaveCoverBothStores()
    {
        PlayerPrefs.SetString("authToken", "t");
        PlayerPrefs.SetInt("Clicks", 3);
        PlayerPrefs.Save();
        Assert.Equal(1, _h.Preferences.SaveCount);

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("authToken"));
        // A deleted number reads as 0, the default when none is given.
        Assert.Equal(0, PlayerPrefs.GetInt("Clicks"));
    }
}
