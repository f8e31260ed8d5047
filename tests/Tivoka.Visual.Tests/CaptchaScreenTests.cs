using SkiaSharp;

namespace Tivoka.Visual.Tests;

/// <summary>The captcha's cards in a real window: every kind drawn whole, and one kind at the narrowest, a landscape and a tall window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CaptchaScreenTests(VirtualDisplay display)
{
    private readonly AppRunner _app = new(display);

    [Theory]
    [InlineData("CaptchaMath", 540, 960, "Confirm")]
    [InlineData("CaptchaCode", 540, 960, "Confirm")]
    [InlineData("CaptchaRotate", 540, 960, "Confirm")]
    [InlineData("CaptchaSlider", 540, 960, "Handle")]
    [InlineData("CaptchaImage", 540, 960, "Picture0")]
    [InlineData("CaptchaMath", 360, 640, "Confirm")]
    [InlineData("CaptchaMath", 1280, 720, "Confirm")]
    [InlineData("CaptchaImage", 600, 1300, "Picture5")]
    public void A_captcha_card_lies_whole_inside_the_window_with_its_control_drawn(string card, int width, int height, string control)
    {
        var shot = _app.Capture($"{card}-{width}x{height}", "--show", card, "--size", $"{width}x{height}", "--frames", "40");
        var rect = shot.Rect(card);
        Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= width && rect.Bottom <= height, $"{card} {rect} leaves the {width}×{height} window");
        Assert.True(rect.Height > height / 3 || rect.Width > width / 3, $"{card} {rect} is too small to read");
        var inside = shot.Rect(control);
        Assert.True(rect.Contains(inside), $"{control} {inside} is outside the card {rect}");
        // The orange of the main button and the handle, or the lighter tile of a picture on the dark card.
        var colour = shot.DominantColor(inside, margin: Math.Min(inside.Width, inside.Height) / 5);
        if (control == "Picture0" || control == "Picture5")
            Assert.True(Distance(new SKColor(0x2D, 0x3A, 0x5C), colour) <= 40, $"{control} is {colour}");
        else
            Assert.True(Distance(new SKColor(0xFF, 0x8A, 0x1F), colour) <= 50, $"{control} is {colour}");
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
