/*
 * Drives the theme's components in a hosted game and checks what they show and what they store. A
 * desktop answer or a ThemeManager call changes the mode, and the tests then read the colours,
 * switch state, sprites or visibility that follow. The mode lives in static state shared by the
 * whole game, so tests that need a known start set it before they load a component.
 * SetModeNoPersist stands in for a change that is not the player's, while Toggle, a flipped switch
 * and a clicked button count as a choice by hand. Components are built inside H.Load, and H.Step
 * advances the game where a change is only picked up on a later frame.
 */
using Tivoka.Engine;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Tests.Theme;

/// <summary>The controller that follows the desktop, the appliers, the switch, the mode button and the mirrored visibility.</summary>
public sealed class ThemeComponentsTests : GameHostFixture
{
    /// <summary>
    /// The component is created inside the load callback, and one step then gives it a frame. Any
    /// desktop answer or stored preference a test wants seen at start must therefore be in place
    /// before this call.
    /// </summary>
    private ThemeController StartController()
    {
        ThemeController? controller = null;
        H.Load(() => controller = new GameObject("Theme").AddComponent<ThemeController>());
        H.Step();
        return controller!;
    }

    /// <summary>
    /// Modes are stored as 0 for light and 1 for dark and the choice mark as 1, so the -1 default
    /// can only mean that the key was not written.
    /// </summary>
    private int Stored(string key) => H.Preferences.GetInt(key, -1);

    [Fact]
    public void A_first_start_takes_a_light_desktop_and_stores_light_without_marking_a_choice()
    {
        // The answer is delivered and stepped before the controller exists, so the controller
        // meets it at its start and not as a later change.
        H.Appearance.Answer(false);
        H.Step();
        StartController();
        Assert.True(H.Appearance.Started);
        Assert.Equal(ThemeMode.Light, ThemeManager.Mode);
        Assert.Equal(0, Stored(ThemeManager.PrefKey));
        // The mode was stored but the choice mark was not, which leaves the desktop free to be
        // followed later.
        Assert.Equal(-1, Stored(ThemeManager.UserSetKey));
    }

    [Fact]
    public void Without_an_answer_the_game_starts_dark_and_follows_the_desktop_once_it_answers()
    {
        // No answer has been given here, so the dark result comes from the default preference and
        // not from the desktop.
        var controller = StartController();
        Assert.True(ThemeManager.IsDark);
        Assert.True(controller.darkMode);

        // Light differs from the dark start, so the change can only come from the answer. The dark
        // answer below shows that following goes on after the first one.
        H.Appearance.Answer(false);
        H.Step();
        Assert.False(ThemeManager.IsDark);
        Assert.False(controller.darkMode);
        H.Appearance.Answer(true);
        H.Step();
        Assert.True(ThemeManager.IsDark);
    }

    [Fact]
    public void After_a_choice_by_hand_the_desktop_is_no_longer_followed()
    {
        StartController();
        // Toggle goes from the default dark to light and marks the choice, and that mark is what
        // stops the desktop watch.
        ThemeManager.Toggle();
        Assert.False(ThemeManager.IsDark);
        Assert.Equal(1, Stored(ThemeManager.UserSetKey));
        Assert.True(H.Appearance.Stopped);

        // The desktop's preference is still the dark default, yet a return to the game changes nothing.
        H.Host.SetFocus(false);
        // Regaining focus is a moment when the desktop could be consulted again. Its dark would
        // show at once against the chosen light.
        H.Host.SetFocus(true);
        H.Step();
        Assert.False(ThemeManager.IsDark);
    }

    [Fact]
    public void A_later_start_after_a_choice_keeps_the_stored_mode_and_never_asks_the_desktop()
    {
        // The stored light (0) is set against a dark desktop answer, so a light result proves that
        // the stored value won.
        PlayerPrefs.SetInt(ThemeManager.UserSetKey, 1);
        PlayerPrefs.SetInt(ThemeManager.PrefKey, 0);
        H.Appearance.Answer(true);
        H.Step();
        StartController();
        Assert.False(ThemeManager.IsDark);
        Assert.False(H.Appearance.Started);
        Assert.True(H.Appearance.Stopped);
    }

    [Fact]
    public void A_forced_mode_holds_the_run_and_stores_nothing()
    {
        // The desktop answers dark, so light can only come from the forced mode, and the missing
        // key shows that it stays out of the preferences.
        ThemeController.Forced = ThemeMode.Light;
        H.Appearance.Answer(true);
        H.Step();
        StartController();
        Assert.False(ThemeManager.IsDark);
        Assert.Equal(-1, Stored(ThemeManager.PrefKey));
    }

    /// <summary>
    /// Builds a graphic with its colour and active state set before the applier is added, so the
    /// applier first meets the graphic as the test describes it. Role and flags are set in the same
    /// load callback, and callers read the themed colour straight afterwards without a step.
    /// </summary>
    private (Image Image, ThemeApplier Applier) Applied(Color colour, ThemeRole role, bool designed = false, bool preserveAlpha = true, bool active = true)
    {
        Image? image = null;
        ThemeApplier? applier = null;
        H.Load(() =>
        {
            image = new GameObject("Graphic", typeof(RectTransform)).AddComponent<Image>();
            image.Color = colour;
            image.GameObject.SetActive(active);
            applier = image.GameObject.AddComponent<ThemeApplier>();
            applier.role = role;
            applier.designed = designed;
            applier.preserveAlpha = preserveAlpha;
        });
        return (image!, applier!);
    }

    [Fact]
    public void A_role_takes_the_palettes_colour_with_or_without_the_graphics_alpha()
    {
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        // Panel replaces the white but keeps the alpha of 0.5. Divider below, with preserveAlpha
        // off, takes the palette's own alpha too.
        var (kept, _) = Applied(Color.White.WithAlpha(0.5f), ThemeRole.Panel);
        Assert.Equal(ThemeManager.Get(ThemeRole.Panel).WithAlpha(0.5f), kept.Color);
        var (replaced, _) = Applied(Color.White.WithAlpha(0.5f), ThemeRole.Divider, preserveAlpha: false);
        Assert.Equal(ThemeManager.Get(ThemeRole.Divider), replaced.Color);

        // The graphic already wears the dark panel colour, so this checks that a live change
        // recolours it and that the 0.5 alpha survives a second pass.
        ThemeManager.Set(ThemeMode.Light);
        Assert.Equal(ThemeManager.Get(ThemeRole.Panel).WithAlpha(0.5f), kept.Color);
    }

    [Fact]
    public void An_auto_contrast_graphic_first_seen_in_dark_keeps_its_colour_until_the_theme_was_once_light()
    {
        // A grey of 0.2 is dark and unsaturated, the kind of colour Contrast lifts to LightInk, so
        // being left alone in dark mode is visible.
        var grey = new Color(0.2f, 0.2f, 0.2f);
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        var (image, _) = Applied(grey, ThemeRole.AutoContrast);
        Assert.Equal(grey, image.Color);

        // Light mode shows the grey as it is. Having been through light once, the graphic turns to
        // LightInk on the next dark and returns to the same grey after it.
        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        Assert.Equal(grey, image.Color);
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        Assert.Equal(ThemeManager.LightInk, image.Color);
        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        Assert.Equal(grey, image.Color);
    }

    [Fact]
    public void A_designed_graphic_trades_palette_colours_for_their_counterparts_and_leaves_others_alone()
    {
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        // A designed graphic is matched by its colour and not by its role: CardFill's dark side
        // becomes its light side, and the alpha of 0.9 is carried across both ways.
        var (card, _) = Applied(ThemePalette.CardFill.Dark.WithAlpha(0.9f), ThemeRole.Panel, designed: true);
        // White belongs to no swatch, so this graphic must stay white even though its role is
        // Panel.
        var (art, _) = Applied(Color.White, ThemeRole.Panel, designed: true);
        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        Assert.Equal(ThemePalette.CardFill.Light.WithAlpha(0.9f), card.Color);
        Assert.Equal(Color.White, art.Color);
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        Assert.Equal(ThemePalette.CardFill.Dark.WithAlpha(0.9f), card.Color);
    }

    [Fact]
    public void A_hidden_graphic_catches_up_when_it_is_shown()
    {
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        var (image, _) = Applied(ThemePalette.Ink.Dark, ThemeRole.TextPrimary, designed: true, active: false);
        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        // An inactive graphic keeps its old colour through the change. Activating it is enough to
        // bring it up to date, with no step between.
        Assert.Equal(ThemePalette.Ink.Dark, image.Color);
        image.GameObject.SetActive(true);
        Assert.Equal(ThemePalette.Ink.Light, image.Color);
    }

    [Fact]
    public void The_switch_shows_the_mode_quietly_and_a_flip_is_the_players_choice()
    {
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        Toggle? toggle = null;
        H.Load(() =>
        {
            toggle = new GameObject("Switch", typeof(RectTransform)).AddComponent<Toggle>();
            toggle.GameObject.AddComponent<ThemeToggle>();
        });
        // Counting starts after the load, so the switch's first setting is not included. The final
        // count of 1 covers the theme's own change and the player's flip, which shows that only
        // the flip raised the event.
        int raised = 0;
        toggle!.OnValueChanged.AddListener(_ => raised++);
        Assert.True(toggle.IsOn);

        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        Assert.False(toggle.IsOn);
        // Moving the switch to match the mode must not be taken for a choice, or any change of
        // theme would stop the desktop from being followed.
        Assert.False(ThemeManager.UserHasChosen);

        toggle.IsOn = true;
        Assert.True(ThemeManager.IsDark);
        Assert.True(ThemeManager.UserHasChosen);
        Assert.Equal(1, raised);

        // A hidden switch does not follow the mode: it stays on although the theme has gone light.
        toggle.GameObject.SetActive(false);
        ThemeManager.SetModeNoPersist(ThemeMode.Light);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void The_mode_button_shows_the_moon_by_night_and_the_sun_by_day_and_a_click_switches()
    {
        ThemeManager.SetModeNoPersist(ThemeMode.Dark);
        Button? button = null;
        Image? icon = null;
        // The sprites are fetched once and held, because Assert.Same below compares references and
        // not pictures.
        Sprite moon = ThemeArt.Moon, sun = ThemeArt.Sun;
        H.Load(() =>
        {
            button = new GameObject("ThemeButton", typeof(RectTransform)).AddComponent<Button>();
            icon = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
            var toggle = button.GameObject.AddComponent<ThemeToggleButton>();
            toggle.iconImage = icon;
            toggle.moonSprite = moon;
            toggle.sunSprite = sun;
        });
        Assert.Same(moon, icon!.Sprite);
        button!.OnClick.Invoke();
        Assert.False(ThemeManager.IsDark);
        Assert.True(ThemeManager.UserHasChosen);
        Assert.Same(sun, icon.Sprite);
    }

    [Fact]
    public void Targets_follow_whether_the_source_is_shown()
    {
        GameObject? source = null, target = null;
        H.Load(() =>
        {
            var parent = new GameObject("Parent");
            source = new GameObject("Subtitle");
            source.Transform.SetParent(parent.Transform);
            target = new GameObject("Shadow");
            new GameObject("Mirror").AddComponent<SubtitleVisibility>().Configure(source, target);
        });
        // The mirror needs a frame to carry the source's state over, so a step comes before each
        // check.
        H.Step();
        Assert.True(target!.ActiveSelf);
        // Hiding the parent leaves the source's own ActiveSelf true, so the target can only follow
        // by looking at the source's visibility in the hierarchy.
        source!.Transform.Parent!.GameObject.SetActive(false);
        H.Step();
        Assert.False(target.ActiveSelf);
        source.Transform.Parent.GameObject.SetActive(true);
        H.Step();
        Assert.True(target.ActiveSelf);
    }
}

internal static class SubtitleVisibilityExtensions
{
    /// <summary>
    /// Sets the source and targets right after AddComponent, within the same load, so the mirror
    /// has both before the first step.
    /// </summary>
    public static void Configure(this SubtitleVisibility mirror, GameObject source, params GameObject[] targets)
    {
        mirror.source = source;
        mirror.targets = [.. targets];
    }
}
