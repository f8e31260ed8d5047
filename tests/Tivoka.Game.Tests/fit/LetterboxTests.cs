/*
 * Checks that screens wider than a phone show the game in a centred 9:16 column, with a separate
 * camera painting the bars beside it. Start loads a scene with one camera and one scaled canvas
 * after registering the letterbox bootstrap, and a single frame is enough for the viewports to
 * settle. The tests then compare camera viewports, the bar camera and the canvas corners on
 * screen, also after the screen changes size.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Fit;

namespace Tivoka.Game.Tests.Fit;

public sealed class LetterboxTests : GameHostFixture
{
    private Camera _main = null!;
    private RectTransform _canvas = null!;

    private void Start(int width, int height)
    {
        H.Screen.Width = width;
        H.Screen.Height = height;
        H.Host.AddBootstrap(new Bootstrap("~PhoneAreaLetterbox", BootstrapTime.BeforeSceneLoad, PhoneAreaLetterbox.Bootstrap));
        H.Load(() =>
        {
            _main = new GameObject("Main Camera").AddComponent<Camera>();
            _main.Depth = 3;
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            _canvas = canvas.RectTransform;
        });
        H.Step();
    }

    /// <summary>
    /// Looks the bar camera up afresh on each use and gives null if the host object, its child or
    /// the camera is missing. A narrow screen may therefore have no bar camera or a disabled one,
    /// and both count as unboxed.
    /// </summary>
    private static Camera? Bars => GameObject.Find("~PhoneAreaLetterbox")?.Transform.Find(PhoneAreaLetterbox.BackgroundName)?.GameObject.GetComponent<Camera>();

    private Rect CanvasOnScreen()
    {
        var c = _canvas.GetWorldCorners();
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// The column is height × 1080 ÷ 1920 wide. At 1280 × 720 that is 405 pixels, 405 ÷ 1280 =
    /// 0.31640625, and half of the rest, 437.5 pixels, gives x = 0.341796875. That half pixel is
    /// why the canvas check allows one pixel either way.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]        // 0.5625: a phone
    [InlineData(1200, 1920, 0.05f, 0.9f)]   // 0.625: wider than a phone, a column of 1080 / 1200
    [InlineData(1280, 720, 0.341796875f, 0.31640625f)]
    public void A_screen_wider_than_a_phone_gets_a_centred_column(int width, int height, float x, float columnWidth)
    {
        Start(width, height);
        var rect = _main.ViewportRect;
        Assert.Equal(x, rect.X, 4);
        Assert.Equal(columnWidth, rect.Width, 4);
        Assert.Equal((0f, 1f), (rect.Y, rect.Height));
        bool boxed = columnWidth < 1;
        Assert.Equal(boxed, Bars is { Enabled: true });
        if (!boxed) return;
        Assert.Equal(PhoneAreaLetterbox.BarColor, Bars!.BackgroundColor);
        Assert.Equal(0, Bars.CullingMask);
        // One below the main camera's depth of 3, so the bars are painted first and the column is
        // drawn over them. With a culling mask of 0 this camera draws no objects, only its
        // background colour.
        Assert.Equal(2f, Bars.Depth);
        Assert.Equal(new Rect(0, 0, 1, 1), Bars.ViewportRect);
        // The interface follows the column: the canvas fills it, not the bars.
        var onScreen = CanvasOnScreen();
        // Viewports are whole pixels.
        Assert.InRange(onScreen.X, x * width - 1, x * width + 1);
        Assert.InRange(onScreen.Width, width * columnWidth - 1, width * columnWidth + 1);
    }

    [Fact]
    public void Back_on_a_narrow_screen_the_cameras_get_the_whole_screen_and_the_bars_go_off()
    {
        Start(1200, 1920);
        // Kept from the first boxed state, so that the later checks show this very camera being
        // switched off and on again.
        var bars = Bars!;
        // A camera made while the column is on is confined too.
        var late = new GameObject("Late").AddComponent<Camera>();
        H.Step();
        Assert.Equal(_main.ViewportRect, late.ViewportRect);

        H.Screen.Width = 1080;
        H.Step();
        Assert.Equal(new Rect(0, 0, 1, 1), _main.ViewportRect);
        Assert.Equal(new Rect(0, 0, 1, 1), late.ViewportRect);
        Assert.False(bars.Enabled);
        Assert.Equal(new Rect(0, 0, 1080, 1920), CanvasOnScreen());

        // Wide again: the same bar camera comes back, none is added.
        H.Screen.Width = 1600;
        H.Step();
        Assert.True(bars.Enabled);
        Assert.Single(Tivoka.Engine.Object.FindObjectsOfType<Camera>(includeInactive: true), c => c.GameObject.Name == PhoneAreaLetterbox.BackgroundName);
    }
}
