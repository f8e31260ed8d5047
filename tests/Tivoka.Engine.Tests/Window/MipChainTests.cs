/*
 * Checks mip level sizing and downsampling through MipChain on tiny hand-built images, so each
 * expected pixel can be worked out by hand.
 */
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine.Tests.Window;

public sealed class MipChainTests
{
    /// <summary>
    /// Each level halves both sides, rounding down and stopping at 1, and the full-size image
    /// counts as a level: 5 × 3, 2 × 1, 1 × 1 gives 3, while 300 × 20 takes 9 because the longer
    /// side decides.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(300, 20, 9)]
    [InlineData(5, 3, 3)]
    public void AChainRunsDownToOnePixel(int w, int h, int levels) => Assert.Equal(levels, MipChain.LevelCount(w, h));

    [Fact]
    public void ABoxIsWeightedByAlphaSoTransparentColourDoesNotBleed()
    {
        var red = new Color32(255, 0, 0, 255);
        var clearBlue = new Color32(0, 0, 255, 0);
        var src = new[] { red, clearBlue, clearBlue, clearBlue };
        // Colour is weighted by alpha, so the three clear blues add nothing to the red; alpha is
        // the plain mean, 255 / 4 = 63.75, rounded to 64.
        var dst = new Color32[1];
        MipChain.Downsample(src, 2, 2, dst);
        Assert.Equal(new Color32(255, 0, 0, 64), dst[0]);

        MipChain.Downsample(new[] { clearBlue, clearBlue, clearBlue, clearBlue }, 2, 2, dst);
        Assert.Equal(0, dst[0].A);
    }

    [Fact]
    public void AnOddEdgeFoldsIntoTheLastBoxInsteadOfBeingDropped()
    {
        // 3 × 1: the white third pixel must reach the single pixel of the next level.
        var black = new Color32(0, 0, 0, 255);
        var src = new[] { black, black, Color32.White };
        var dst = new Color32[1];
        MipChain.Downsample(src, 3, 1, dst);
        // One white among three equally weighted pixels: 255 / 3 = 85. Dropping the odd pixel
        // would give 0.
        Assert.Equal(85, dst[0].R);

        // 1 × 1 stays one pixel.
        MipChain.Downsample(new[] { Color32.White }, 1, 1, dst);
        Assert.Equal(Color32.White, dst[0]);
    }
}
