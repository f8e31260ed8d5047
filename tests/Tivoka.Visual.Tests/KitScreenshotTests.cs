using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>The arena kit's page drawn in a real window: its generated sprites as the backend draws them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KitScreenshotTests(VirtualDisplay display)
{
    private readonly AppRunner _app = new(display);

    private static Screenshot? _cache;

    private Screenshot Kit() => _cache ??= _app.Capture("kit", "--scene", "kit", "--size", "540x960");

    [Fact]
    public void AWideButtonIsTheAccentWithRoundCornersAndAWhiteLabel()
    {
        var shot = Kit();
        var button = shot.Rect("btn_Играть");
        Assert.InRange(button.Width, 260, 300); // 560 design units at half scale
        AssertClose(new SKColor(0xFF, 0x8A, 0x1F), shot.DominantColor(button, margin: 8));
        // The sliced corner stays round: its very corner shows the card behind, not the accent.
        var corner = shot.Bitmap.GetPixel(button.Left, button.Top);
        Assert.True(Distance(corner, new SKColor(0xFF, 0x8A, 0x1F)) > 120, $"the corner should be cut round, saw {corner}");
        int white = shot.Pixels(button, 8).Count(c => c.Red > 235 && c.Green > 235 && c.Blue > 235);
        Assert.True(white > 100, $"the label should show white glyphs, found {white} white pixels");
    }

    [Fact]
    public void TheColouredSwordsKeepTheirOwnColours()
    {
        var shot = Kit();
        var pixels = shot.Pixels(shot.Rect("SwordsColor")).ToList();
        // The guard's gold and the grip's purple, whatever the tint of the other sprites.
        Assert.Contains(pixels, c => Distance(c, new SKColor(240, 186, 59)) < 40);
        Assert.Contains(pixels, c => Distance(c, new SKColor(112, 64, 168)) < 40);
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    private static void AssertClose(SKColor expected, SKColor actual, int tolerance = 24) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"expected about {expected}, got {actual}");
}
