/*
 * Checks sizes and colours of the gallery scene in one 540x960 capture of the running game. Tests
 * get the picture through Gallery, find most areas by name on its map, and compare colours by
 * channel limits or by Distance, often through AssertClose. They share that capture, so they must
 * only read it, and then their order doesn't matter.
 */
using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>The widget gallery drawn in a real window: the pixels on screen, not the engine's idea of them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GalleryScreenshotTests(VirtualDisplay display)
{
    private readonly AppRunner _app = new(display);

    private Screenshot Gallery() => _cache ??= _app.Capture("gallery", "--scene", "gallery", "--size", "540x960");

    /// <summary>
    /// Static because xUnit builds a new instance for each test; a capture that throws leaves this
    /// null, so the next test tries again.
    /// </summary>
    private static Screenshot? _cache;

    [Fact]
    public void TheWindowHasThePortraitSizeAndTheDesignedBackground()
    {
        var shot = Gallery();
        Assert.Equal(540, shot.Bitmap.Width);
        Assert.Equal(960, shot.Bitmap.Height);
        AssertClose(new SKColor(0x14, 0x1B, 0x2D), shot.Bitmap.GetPixel(5, 5));
    }

    [Fact]
    public void TheButtonIsFilledWithTheAccentColourAndItsLabelIsDrawn()
    {
        var shot = Gallery();
        var button = shot.Rect("GalleryButton");
        Assert.InRange(button.Width, 200, 240); // 440 design units at half scale
        // The fill outnumbers the label's glyphs, so the most common colour is the button's own.
        AssertClose(new SKColor(0xFF, 0x8A, 0x1F), shot.DominantColor(button, margin: 8));
        int white = shot.Pixels(shot.Rect("GalleryButtonLabel"), 4).Count(c => c.Red > 235 && c.Green > 235 && c.Blue > 235);
        Assert.True(white > 150, $"the label should show white glyphs, found {white} white pixels");
    }

    [Fact]
    public void TitleTextIsDrawnCrisply()
    {
        var shot = Gallery();
        var pixels = shot.Pixels(shot.Rect("GalleryTitle")).ToList();
        int ink = pixels.Count(c => c.Red > 230 && c.Green > 230);
        int background = pixels.Count(c => c.Red < 40 && c.Green < 50);
        Assert.True(ink > 500, $"title glyphs missing: {ink} light pixels");
        Assert.True(background > ink, "the title should be text on the background, not a filled box");
    }

    [Fact]
    public void TheRadialFillCoversSixtyFivePercentClockwiseFromTheTop()
    {
        var shot = Gallery();
        var ring = shot.Rect("GalleryRadialBack");
        float cx = ring.MidX, cy = ring.MidY, r = ring.Width * 0.43f;
        // Angles run clockwise from the top and y grows downwards, hence the minus: 0° gives (cx,
        // cy - r), 90° gives (cx + r, cy).
        SKColor At(float degreesFromTop)
        {
            double a = degreesFromTop * Math.PI / 180;
            return shot.Bitmap.GetPixel((int)(cx + r * Math.Sin(a)), (int)(cy - r * Math.Cos(a)));
        }
        var gold = new SKColor(0xFF, 0xD5, 0x4A);
        // 65 % of 360° is 234°, so the samples at 220° and 250° bracket the end of the fill.
        foreach (var filled in new[] { 20f, 90f, 180f, 220f }) AssertClose(gold, At(filled));
        foreach (var empty in new[] { 250f, 300f, 345f }) Assert.True(Distance(gold, At(empty)) > 80, $"{empty}° should be unfilled");
    }

    [Fact]
    public void TheListIsClippedByItsMask()
    {
        var shot = Gallery();
        var viewport = shot.Rect("GalleryList");
        var card = shot.Rect("GalleryListCard");
        // Below the viewport, still inside the card, no row may show.
        var strip = new SKRectI(viewport.Left, viewport.Bottom + 2, viewport.Right, Math.Min(card.Bottom - 2, viewport.Bottom + 10));
        // The strip is at most 8 rows high; if the card ended within 4 pixels below the viewport,
        // it would be empty and DominantColor would throw.
        AssertClose(new SKColor(0x1F, 0x29, 0x42), shot.DominantColor(strip));
        Assert.All(shot.Pixels(strip), c => Assert.True(Distance(c, new SKColor(0x1F, 0x29, 0x42)) < 30));
    }

    [Fact]
    public void TheSmallThreeDimensionalViewShowsTheCrate()
    {
        var shot = Gallery();
        // The 3D view fills the lower band (viewport 5..95 % wide, 2..17 % high); the crate sits at its centre.
        var c = shot.Bitmap.GetPixel(270, (int)(960 * (1 - 0.095)));
        // The middle of 2..17 % is 9.5 % up from the bottom, which is row 868 counted from the
        // top.
        Assert.True(c.Red > 180 && c.Green > 80 && c.Blue < 120, $"expected the orange crate at the view's centre, saw {c}");
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    /// <summary>
    /// The tolerance covers the three channels summed: 24 allows 8 on each, or 24 on one.
    /// </summary>
    private static void AssertClose(SKColor expected, SKColor actual, int tolerance = 24) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"expected about {expected}, got {actual}");
}
