using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>The game's own scene in a real window: the first start's onboarding, the login and registration forms, the main screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameScreensTests(VirtualDisplay display)
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly AppRunner _app = new(display);

    private Screenshot Capture(string name, params string[] args) =>
        _app.Capture(name, [.. args, "--size", $"{Width}x{Height}", "--frames", "40"]);

    [Fact]
    public void The_first_frame_is_the_loading_screen_over_the_whole_window_before_the_scene()
    {
        var shot = _app.Capture("start", "--size", $"{Width}x{Height}", "--frames", "1");
        // The veil from the top row to the bottom one: a drawable still at the window's first size
        // would leave the top of the window black.
        var veil = new SKColor(9, 12, 17);
        AssertClose(veil, shot.DominantColor(new SKRectI(0, 0, Width, Height / 8)), tolerance: 8);
        AssertClose(veil, shot.DominantColor(new SKRectI(0, Height * 7 / 8, Width, Height)), tolerance: 8);
        // The spinning coin in the middle, and none of the scene: the onboarding is not built yet.
        AssertClose(new SKColor(246, 198, 80), shot.DominantColor(new SKRectI(Width / 2 - 20, Height / 2 - 20, Width / 2 + 20, Height / 2 + 20)), tolerance: 60);
        Assert.DoesNotContain("EntryTitle", shot.Rects.Keys);
    }

    [Fact]
    public void A_fresh_start_shows_the_onboarding_with_its_title_drawn_over_the_next_button()
    {
        var shot = Capture("onboarding");
        var title = shot.Rect("EntryTitle");
        Assert.InRange(title.Top, Height / 2, Height * 3 / 5); // its place on the first page, not hidden behind another page
        AssertText(shot, title);

        var next = shot.Rect("Next");
        Assert.True(next.Bottom > Height * 0.85, "the next button sits at the foot of the page");
        AssertClose(new SKColor(0xFF, 0x8A, 0x1F), shot.DominantColor(next, margin: 8));
    }

    [Fact]
    public void The_registration_form_opened_over_the_main_screen_shows_its_title_and_field()
    {
        var shot = Capture("registration", "--show", "Main,Registration0");
        var page = shot.Rect("Registration0");
        Assert.Equal(new SKRectI(0, 0, Width, Height), page);
        // The form's title lies 480 to 580 units below the top of the 1920-unit page.
        var band = new SKRectI(page.Left + Width / 6, page.Top + page.Height * 480 / 1920, page.Right - Width / 6, page.Top + page.Height * 580 / 1920);
        AssertText(shot, band);
        // Its field is the dark input, not the login page's under it.
        var field = new SKRectI(page.Left + Width / 5, page.Top + page.Height * 860 / 1920, page.Right - Width / 5, page.Top + page.Height * 960 / 1920);
        AssertClose(new SKColor(0x10, 0x17, 0x2A), shot.DominantColor(field));
    }

    [Fact]
    public void The_login_form_shows_the_game_title_in_gold_and_its_email_field()
    {
        var shot = Capture("login", "--hide", "EntryMenu", "--show", "Main");
        // "Тивока" lies 480 to 580 units below the top of the 1920-unit page, in the game's gold.
        var band = new SKRectI(Width / 5, Height * 480 / 1920, Width * 4 / 5, Height * 580 / 1920);
        var pixels = shot.Pixels(band).ToList();
        int gold = pixels.Count(c => c.Red > 200 && c.Green > 160 && c.Blue < 120);
        Assert.True(gold > 300, $"the title's gold glyphs are missing in {band}: {gold}");
        Assert.True(pixels.Count - gold > gold, "the title is text on the page, not a filled box");
        var field = shot.Rect("InputField (TMP)");
        AssertClose(new SKColor(0x10, 0x17, 0x2A), shot.DominantColor(field, margin: 8));
    }

    [Fact]
    public void The_main_screen_shows_the_bottom_menu_with_the_clicker_tab_chosen()
    {
        var shot = Capture("main", "--hide", "EntryMenu,Enter0", "--show", "Main");
        var menu = shot.Rect("MenuPanel");
        Assert.True(menu.Bottom >= Height - 2 && menu.Height < Height / 6, $"the menu is a bar at the foot: {menu}");
        AssertClose(new SKColor(0xFF, 0x8A, 0x1F), shot.DominantColor(shot.Rect("Button_Clicker"), margin: 6), tolerance: 40);
        AssertText(shot, shot.Rect("Button_Menu"));
    }

    /// <summary>Light glyphs on the dark page: enough of them, and more background than ink, so it is text and not a filled box.</summary>
    private static void AssertText(Screenshot shot, SKRectI rect)
    {
        var pixels = shot.Pixels(rect).ToList();
        int ink = pixels.Count(c => c.Red > 200 && c.Green > 200 && c.Blue > 200);
        int background = pixels.Count(c => c.Red < 60 && c.Green < 70 && c.Blue < 100);
        Assert.True(ink > 300, $"text missing in {rect}: {ink} light pixels");
        Assert.True(background > ink, $"{rect} should be text on the page, not a filled box ({ink} ink, {background} background)");
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    private static void AssertClose(SKColor expected, SKColor actual, int tolerance = 30) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"expected about {expected}, got {actual}");
}
