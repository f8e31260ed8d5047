using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>
/// The shop in a real window against the game's own service: the service's cards on the board in
/// their colours with their white price plates, whole inside the scrolling viewport, and their titles
/// legible on the page in both themes.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ShopScreenTests(VirtualDisplay display)
{
    private const string Shop = "Canvas/Main/Boosts";
    private readonly AppRunner _app = new(display);

    // The first two rows of the service's seeded list, as they show without scrolling.
    private static readonly (string Code, string Colour, string Title)[] FirstRows =
    [
        ("item0", "#4A8FD8", "Бустер x2 на 1 час"),
        ("item1", "#7B5BD6", "Бустер x3 на 3 часа"),
        ("item2", "#C8557A", "Бустер x4 на 24 часа"),
        ("item3", "#D08A2C", "Бустер x5 на 12 часов"),
    ];

    [Theory]
    [InlineData("light", 540, 960)]
    [InlineData("dark", 540, 960)]
    [InlineData("dark", 1280, 720)]
    public void The_services_cards_show_whole_in_their_colours(string theme, int width, int height)
    {
        var shot = _app.Capture($"shop-{theme}-{width}x{height}",
            "--hide", "EntryMenu,Enter0,Clicker", "--show", "Main,Boosts", "--size", $"{width}x{height}", "--theme", theme, "--frames", "200");
        var viewport = shot.Rect("ShopViewport");
        var page = shot.DominantColor(shot.Rect("Boosts"), margin: 4);
        foreach (var (code, colour, title) in FirstRows)
        {
            var card = shot.Rect("shop_" + code);
            Assert.True(viewport.Contains(card), $"{code} {card} is not whole inside the viewport {viewport}  [{shot.Path}]");
            Assert.True(Distance(shot.DominantColor(card, margin: 6), SKColor.Parse(colour)) < 24,
                $"{code} is {shot.DominantColor(card, margin: 6)}, not {colour}  [{shot.Path}]");
            Assert.True(shot.Pixels(Lower(card)).Count(c => c.Red > 245 && c.Green > 245 && c.Blue > 245) > card.Width * card.Height / 20,
                $"{code} shows no white price plate  [{shot.Path}]");
            var text = Assert.Single(shot.Layout.Texts, t => t.Value == title);
            Assert.True(text.Visible.Inside(new Box(viewport.Left, viewport.Top, viewport.Width, viewport.Height), 1), $"{text} is cut  [{shot.Path}]");
            // The title reads on the page: its ink differs from the page's colour by far.
            var ink = shot.Pixels(Rect(text.Visible)).OrderByDescending(c => Distance(c, page)).First();
            Assert.True(Distance(ink, page) > 300, $"the title {title} is {ink} on {page}  [{shot.Path}]");
        }
        // The designed cards gave way to the service's.
        Assert.DoesNotContain(shot.Layout.Controls, c => c.Path.EndsWith("/Buttons/Booster0", StringComparison.Ordinal));
        var problems = shot.Layout.Problems([Shop]);
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"  [{shot.Path}]");
    }

    private static SKRectI Lower(SKRectI r) => new(r.Left, r.Top + r.Height * 2 / 3, r.Right, r.Bottom);

    private static SKRectI Rect(Box b) => new((int)b.X, (int)b.Y, (int)b.Right, (int)b.Bottom);

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
