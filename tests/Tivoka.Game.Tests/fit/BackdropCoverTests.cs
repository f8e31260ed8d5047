/*
 * Checks that BackdropCover widens objects named "Back" until they span the canvas, by raising
 * only their X scale. One scene holds a narrow, an already wide, a hidden and a differently named
 * picture, and the test then changes the screen width twice. Each change is followed by two
 * frames, because the cover works from the size the canvas took in the frame before.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Fit;

namespace Tivoka.Game.Tests.Fit;

public sealed class BackdropCoverTests : GameHostFixture
{
    [Fact]
    public void Backgrounds_named_Back_cover_the_canvas_width_from_their_designed_scale()
    {
        RectTransform narrow = null!, wide = null!, hidden = null!, other = null!;
        H.Host.AddBootstrap(new Bootstrap("~BackdropCover", BootstrapTime.BeforeSceneLoad, BackdropCover.Bootstrap));
        H.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null).RectTransform;
            narrow = Back(canvas, "Back", 900, 1);
            // 900 × 1.5 = 1350 units already span both the 1080 and the 1296 canvas, so this
            // designed scale must survive every step.
            wide = Back(canvas, "Back", 900, 1.5f);
            var page = Ui.Create("Page", canvas);
            page.SetActive(false);
            hidden = Back(page.RectTransform!, "Back", 540, 1);
            other = Back(canvas, "Picture", 900, 1);
        });
        // The canvas takes its size in the first frame's layout; the cover follows in the next frame.
        H.Step();
        H.Step();
        Assert.Equal(1.2f, narrow.LocalScale.X, 4);
        Assert.Equal(1f, narrow.LocalScale.Y);
        Assert.Equal(1.5f, wide.LocalScale.X);
        Assert.Equal(2f, hidden.LocalScale.X, 4); // inactive ones are covered too
        Assert.Equal(1f, other.LocalScale.X);

        // A wider screen: checked at once, from the designed scale.
        H.Screen.Width = 1296;
        H.Step();
        H.Step();
        Assert.Equal(1.44f, narrow.LocalScale.X, 3);
        Assert.Equal(1.5f, wide.LocalScale.X);
        // At 540 the 900-unit picture is wide enough unscaled, so it returns to its designed 1 and
        // not to 540 ÷ 900 = 0.6.
        H.Screen.Width = 540;
        H.Step();
        H.Step();
        Assert.Equal(1f, narrow.LocalScale.X, 4);
    }

    private static RectTransform Back(RectTransform parent, string name, float width, float scale)
    {
        var image = Ui.Create<Image>(name, parent);
        var rt = image.RectTransform;
        rt.SizeDelta = new Vector2(width, 400);
        rt.LocalScale = new Vector3(scale, 1, 1);
        return rt;
    }
}
