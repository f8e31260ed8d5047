/*
 * Checks what settings read as before anything is stored, how booster end times are written, and
 * how credentials leave the plain store. Values go through PlayerInfo and PlayerPrefs, while
 * H.Preferences and H.Credentials show where they really lie. Credentials move when
 * PrefKeys.EnsureProtected is called.
 */
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Tests.Net;

public sealed class PlayerInfoTests : GameHostFixture
{
    [Fact]
    public void A_fresh_install_reads_the_defaults_of_the_key_table()
    {
        Assert.True(PlayerInfo.FirstTime);
        Assert.Equal(0, PlayerInfo.ClickCount);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.AutoClicker));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Theme));
        Assert.Equal("0", PlayerPrefs.GetString(PrefKeys.TvkTshift, "0"));
        // The stored flag is inverted: false is saved as 1, and a missing value reads as true.
        PlayerInfo.FirstTime = false;
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.FirstTime));
        Assert.False(PlayerInfo.FirstTime);
    }

    [Fact]
    public void A_booster_end_time_is_stored_as_local_text_and_read_back()
    {
        PlayerInfo.SaveBoosterEndTime(2, new DateTime(2025, 3, 5, 14, 7, 9, DateTimeKind.Local));
        Assert.Equal("2025-03-05 14:07:09", H.Preferences.GetString("Booster2"));
        Assert.True(PlayerInfo.GetBoosterEndTime(2, out var end));
        // DateTime equality ignores Kind, so this compares the clock reading alone.
        Assert.Equal(new DateTime(2025, 3, 5, 14, 7, 9), end);

        // Index 3 was never stored and index 4 holds another date format. Both return false and
        // give the current time.
        H.Preferences.SetString("Booster4", "05.03.2025 14:07");
        foreach (var index in new[] { 3, 4 })
        {
            var before = DateTime.Now;
            Assert.False(PlayerInfo.GetBoosterEndTime(index, out var now));
            Assert.InRange(now, before, DateTime.Now);
        }
    }

    [Fact]
    public void Credentials_left_in_the_plain_store_by_an_older_build_move_to_the_protected_store()
    {
        H.Preferences.SetString(PrefKeys.Password, "old-secret");
        // With a token in both stores, the protected one wins and the plain copy is deleted.
        H.Preferences.SetString(PrefKeys.AuthToken, "stale");
        H.Credentials.Set(PrefKeys.AuthToken, "fresh");

        PrefKeys.EnsureProtected();

        Assert.Equal("old-secret", PlayerPrefs.GetString(PrefKeys.Password));
        Assert.Equal("fresh", PlayerPrefs.GetString(PrefKeys.AuthToken));
        Assert.False(H.Preferences.HasKey(PrefKeys.Password));
        Assert.False(H.Preferences.HasKey(PrefKeys.AuthToken));
        Assert.Equal("old-secret", H.Credentials.Get(PrefKeys.Password));

        PlayerPrefs.SetString(PrefKeys.Password, "new");
        Assert.False(H.Preferences.HasKey(PrefKeys.Password));
    }
}
