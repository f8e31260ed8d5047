using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Tests.Theme;

/// <summary>The game's palette and its whole scene under a switch of mode.</summary>
public sealed class ThemedSceneTests : GameHostFixture
{
    public ThemedSceneTests()
    {
        ApiBase.Site = "https://game.test";
        Http.Handler = r => Task.FromResult(r.Url.Contains("/version/", StringComparison.Ordinal)
            ? ScriptedHttpTransport.Ok(Application.Version)
            : ScriptedHttpTransport.ConnectionFailed());
    }

    [Fact]
    public void Every_colour_of_the_palette_names_one_swatch_and_none_is_the_white_of_pictures()
    {
        var seen = new Dictionary<Color32, ThemeSwatch>();
        foreach (var swatch in ThemePalette.All)
            foreach (var side in new[] { swatch.Dark, swatch.Light })
            {
                var key = side.ToColor32() with { A = 255 };
                Assert.NotEqual(Color32.White, key);
                if (seen.TryGetValue(key, out var other)) Assert.Equal(other, swatch);
                seen[key] = swatch;
            }
    }

    /// <summary>Every graphic of the scene, shown or hidden.</summary>
    private static List<Graphic> Graphics() =>
        GameObject.Find("Canvas")!.GetComponentsInChildren<Graphic>(true).ToList();

    [Fact]
    public void A_switch_recolours_every_graphic_of_the_scene_and_back()
    {
        PlayerInfo.FirstTime = false;
        H.Load(() => GameScene.Create());
        H.Step();
        Assert.True(ThemeManager.IsDark); // no desktop answer: the preferred default

        // Every graphic in a colour of the palette follows the mode, wherever a screen made it.
        var unthemed = Graphics()
            .Where(g => ThemePalette.TryFind(g.Color, out _) && g.Color.A > 0)
            .Where(g => g.GameObject.GetComponent<ThemeApplier>() is not { designed: true })
            .Select(g => g.GameObject.Name).ToArray();
        Assert.Equal([], unthemed);

        // Every page shown, as the player opens them, so each applier has its turn.
        var hidden = GameObject.Find("Canvas")!.GetComponentsInChildren<Transform>(true).Where(t => !t.GameObject.ActiveSelf).ToList();
        foreach (var t in hidden) t.GameObject.SetActive(true);
        var dark = Graphics().ToDictionary(g => g, g => g.Color);
        Assert.Contains(dark.Values, c => c == ThemePalette.Ink.Dark);

        ThemeManager.SetByUser(ThemeMode.Light);
        // Those the game hides again by itself (the booster badges) catch up when shown.
        var stale = Graphics()
            .Where(g => g.GameObject.ActiveInHierarchy)
            .Where(g => ThemePalette.TryFind(g.Color, out var s) && g.Color.A > 0 && g.Color.WithAlpha(1) != s.Light.WithAlpha(1))
            .Select(g => g.GameObject.Name).ToArray();
        Assert.Equal([], stale);
        Assert.Equal(GameObject.Find("Main Camera")!.GetComponent<Camera>()!.BackgroundColor, ThemePalette.NightDeep.Light);

        ThemeManager.SetByUser(ThemeMode.Dark);
        var changed = dark.Where(p => !p.Key.IsDestroyed && p.Key.GameObject.ActiveInHierarchy && p.Key.Color != p.Value).Select(p => p.Key.GameObject.Name + " " + p.Value + " -> " + p.Key.Color).ToArray();
        Assert.Equal([], changed);
    }
}
