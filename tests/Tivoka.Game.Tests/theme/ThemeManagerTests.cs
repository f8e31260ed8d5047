/*
 * Checks ThemeManager without any component: how each way of setting the mode treats the
 * preferences, which colour each role gives, and how Contrast treats a colour. The mode is static
 * and is read from the preferences on first use, so a test that needs a stored mode writes it
 * before touching ThemeManager. Where the stored value does not matter, SetModeNoPersist picks the
 * mode.
 */
using Tivoka.Engine;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Tests.Theme;

/// <summary>The mode, its stored choice, the role palettes and the contrast rule.</summary>
public sealed class ThemeManagerTests : GameHostFixture
{
    /// <summary>
    /// Returns -1 for a key that was not written, which neither stored mode (0 or 1) can be
    /// mistaken for.
    /// </summary>
    private int Stored(string key) => H.Preferences.GetInt(key, -1);

    [Fact]
    public void A_fresh_install_reads_light_and_each_way_of_setting_stores_what_it_should()
    {
        int changes = 0;
        ThemeManager.OnThemeChanged += () => changes++;
        Assert.Equal(ThemeMode.Light, ThemeManager.Mode);
        Assert.False(ThemeManager.UserHasChosen);

        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        Assert.True(ThemeManager.IsDark);
        Assert.Equal(-1, Stored(ThemeManager.PrefKey));

        // Set stores the mode but leaves the choice mark unwritten; only Toggle, further down,
        // adds that mark.
        ThemeManager.Set(ThemeMode.Light);
        Assert.Equal(0, Stored(ThemeManager.PrefKey));
        Assert.Equal(-1, Stored(ThemeManager.UserSetKey));
        Assert.True(H.Preferences.SaveCount > 0);

        ThemeManager.Toggle();
        Assert.True(ThemeManager.IsDark);
        Assert.Equal(1, Stored(ThemeManager.PrefKey));
        Assert.True(ThemeManager.UserHasChosen);
        // One event for each real change: light to dark, dark to light, and dark again by Toggle.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void A_stored_dark_mode_is_loaded_on_first_use()
    {
        // Written before the first read of Mode, since the stored value is loaded at that point.
        PlayerPrefs.SetInt(ThemeManager.PrefKey, 1);
        Assert.Equal(ThemeMode.Dark, ThemeManager.Mode);
    }

    /// <summary>
    /// Each row gives the light colour's bytes, then the dark one's. AutoContrast has no palette
    /// colour of its own and reads white, as does 42, which is cast to the enum to test an unknown
    /// role.
    /// </summary>
    [Theory]
    [InlineData(ThemeRole.Background, 255, 255, 255, 18, 21, 27)]
    [InlineData(ThemeRole.Panel, 255, 255, 255, 30, 34, 43)]
    [InlineData(ThemeRole.TextPrimary, 30, 34, 42, 243, 245, 249)]
    [InlineData(ThemeRole.TextSecondary, 107, 114, 128, 154, 162, 176)]
    [InlineData(ThemeRole.Accent, 0, 119, 255, 59, 142, 255)]
    [InlineData(ThemeRole.Divider, 226, 230, 236, 44, 50, 61)]
    [InlineData(ThemeRole.AutoContrast, 255, 255, 255, 255, 255, 255)]
    [InlineData((ThemeRole)42, 255, 255, 255, 255, 255, 255)]
    public void Each_role_has_its_colour_in_each_mode(ThemeRole role, byte lr, byte lg, byte lb, byte dr, byte dg, byte db)
    {
        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        Assert.Equal(new Color32(lr, lg, lb), ThemeManager.Get(role).ToColor32());
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        Assert.Equal(new Color32(dr, dg, db), ThemeManager.Get(role).ToColor32());
    }

    [Fact]
    public void Contrast_keeps_saturated_and_light_colours_and_lifts_dark_greys()
    {
        // The dark grey becomes LightInk but keeps its alpha of 0.5.
        Assert.Equal(ThemeManager.LightInk.WithAlpha(0.5f), ThemeManager.Contrast(new Color(0.2f, 0.2f, 0.2f, 0.5f)));
        var red = new Color(0.9f, 0.1f, 0.1f);
        Assert.Equal(red, ThemeManager.Contrast(red));
        var paleGrey = new Color(0.85f, 0.85f, 0.85f);
        Assert.Equal(paleGrey, ThemeManager.Contrast(paleGrey));
        // Red 1, green 0.5 and blue 0 give 0.299 + 0.2935 = 0.5925, compared to five decimals.
        Assert.Equal(0.299f + 0.587f * 0.5f, ThemeManager.Luminance(new Color(1, 0.5f, 0)), 5);
    }
}
