namespace Tivoka.Visual.Tests;

/// <summary>The house ads in a real window: each format shown from the game's own service, whole inside a portrait and a landscape window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AdScreenTests(VirtualDisplay display)
{
    private readonly AppRunner _app = new(display);

    [Theory]
    [InlineData("rewarded", 540, 960)]
    [InlineData("interstitial", 540, 960)]
    [InlineData("rewarded", 1280, 720)]
    public void An_ad_from_the_service_lies_whole_inside_the_window_with_its_close_control(string format, int width, int height)
    {
        var shot = _app.Capture($"ad-{format}-{width}x{height}", "--ad", format, "--size", $"{width}x{height}", "--frames", "90");
        var card = shot.Rect("AdCard");
        Assert.True(card.Left >= 0 && card.Top >= 0 && card.Right <= width && card.Bottom <= height, $"AdCard {card} leaves the {width}×{height} window");
        Assert.True(card.Height > height / 3, $"AdCard {card} is too small to read");
        Assert.True(card.Contains(shot.Rect("AdClose")), "the close control is outside the card");
        Assert.Contains(shot.Layout.Texts, t => t.Value is "Закрыть" or "Закрыть без награды");
    }
}
