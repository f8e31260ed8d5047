/*
 * Checks two helpers of the roulette screen. WheelAspectFitter scales and places the wheel by the
 * screen's aspect, or by the free band between title and cost text when these exist.
 * RouletteBackHitArea lays one invisible button over the back icon and its label, and stays silent
 * or warns once when what it needs is absent. The wheel tests add their component directly to the
 * scene, while the tap area tests register its bootstrap before loading.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Testing;
using Tivoka.Game.Fit;

namespace Tivoka.Game.Tests.Fit;

/// <summary>The roulette's wheel and its back tap area, on a small stand-in of the roulette screen.</summary>
public sealed class RouletteFittingTests : GameHostFixture
{
    private static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = Ui.Create(name, parent).RectTransform!;
        rt.Place(new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    /// <summary>
    /// Aspect is height ÷ width. Between the short and the tall end the scale runs from 0.92 to 1.1
    /// and the height from 60 to 150, so halfway gives 1.01 and 105. Beyond either end the values
    /// stay at that end. In the last case the band allows only 600 ÷ 700 ≈ 0.857, less than the
    /// 1.01 of the aspect, so the band decides.
    /// </summary>
    [Theory]
    [InlineData(1000, 1915, false, 1.01f, 105f)]  // aspect 1.915: halfway between short and tall
    [InlineData(1080, 1600, false, 0.92f, 60f)]   // shorter than short: clamped
    [InlineData(1000, 3000, false, 1.1f, 150f)]
    [InlineData(1000, 1915, true, 600f / 700f, 0f)] // a 600-unit band limits the scale and centres the wheel
    public void The_wheel_is_scaled_and_placed_for_the_aspect_and_the_band(int width, int height, bool band, float scale, float y)
    {
        H.Screen.Width = width;
        H.Screen.Height = height;
        RectTransform wheel = null!;
        H.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null).RectTransform;
            var panel = Ui.Create("Roulette", canvas).RectTransform!;
            panel.Stretch();
            if (band)
            {
                Box(panel, "Title", new Vector2(0, 400), new Vector2(800, 148)); // bottom at 326
                Box(panel, "CostText", new Vector2(0, -350), new Vector2(600, 48)); // top at -326
            }
            // The starting height of −500 matches none of the expected results, so a fitter that
            // left the wheel in place would fail every case.
            wheel = Box(panel, "Wheel", new Vector2(0, -500), new Vector2(700, 700));
            wheel.GameObject.AddComponent<WheelAspectFitter>();
        });
        Assert.Equal(scale, wheel.LocalScale.X, 3);
        Assert.Equal(scale, wheel.LocalScale.Y, 3);
        if (!band)
        {
            Assert.Equal(y, wheel.AnchoredPosition.Y, 3);
            return;
        }
        // Band 326 − 26 = 300 down to −326 + 26 = −300: its middle is 0, and so is the wheel's.
        var c = wheel.GetWorldCorners();
        // The wheel's middle is taken from its corners and turned into canvas units, so the check
        // holds whatever its pivot and anchors are.
        var canvasRt = wheel.GameObject.GetComponentInParent<Canvas>()!.RectTransform;
        var mid = canvasRt.InverseTransformPoint((c[0] + c[2]) / 2);
        Assert.Equal(y, mid.Y, 2);
    }

    [Fact]
    public void Without_a_roulette_the_tap_area_waits_quietly()
    {
        H.Host.AddBootstrap(new Bootstrap("~RouletteBackHitArea", BootstrapTime.BeforeSceneLoad, RouletteBackHitArea.Bootstrap));
        H.Load(() => Ui.Create("Main", Ui.Create<Canvas>("Canvas", null).Transform));
        H.Run(1);
        Assert.Empty(Logs);
        Assert.Null(GameObject.FindIncludingInactive(RouletteBackHitArea.HitName));
    }

    /// <summary>
    /// Each message is compared as a whole, so the two spaces after BackButton in the first one are
    /// part of the expected text. Comparing the full log with a single entry also proves that the
    /// warning is not repeated while the scene keeps running.
    /// </summary>
    [Theory]
    [InlineData(false, true, "RouletteBackHitArea: под Roulette НЕ найден BackButton  (не прямые дети Roulette?) - невидимая кнопка не создаётся")]
    [InlineData(true, false, "RouletteBackHitArea: под Roulette НЕ найден BackLabel (не прямые дети Roulette?) - невидимая кнопка не создаётся")]
    public void A_missing_icon_or_label_is_warned_about_once(bool icon, bool label, string warning)
    {
        H.Host.AddBootstrap(new Bootstrap("~RouletteBackHitArea", BootstrapTime.BeforeSceneLoad, RouletteBackHitArea.Bootstrap));
        H.Load(() =>
        {
            var main = Ui.Create("Main", Ui.Create<Canvas>("Canvas", null).Transform).RectTransform!;
            var roulette = Ui.Create("Roulette", main).RectTransform!;
            if (icon) Ui.Create<Button>("BackButton", roulette);
            if (label) Ui.Create("BackLabel", roulette);
        });
        H.Run(1);
        Assert.Equal([(LogType.Warning, warning)], Logs);
    }

    [Fact]
    public void The_tap_area_covers_the_icon_and_the_label_and_goes_back()
    {
        int back = 0;
        RectTransform roulette = null!, icon = null!, label = null!;
        H.Host.AddBootstrap(new Bootstrap("~RouletteBackHitArea", BootstrapTime.BeforeSceneLoad, RouletteBackHitArea.Bootstrap));
        H.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null).RectTransform;
            var main = Ui.Create("Main", canvas).RectTransform!;
            main.Stretch();
            roulette = Ui.Create("Roulette", main).RectTransform!;
            roulette.Stretch();
            var top = Ui.Create("Top", roulette).RectTransform!; // deeper than a direct child
            top.Stretch();
            icon = Box(top, "BackButton", new Vector2(-460, 860), new Vector2(80, 80));
            icon.GameObject.AddComponent<Image>();
            icon.GameObject.AddComponent<Button>().OnClick.AddListener(() => back++);
            label = Box(top, "BackLabel", new Vector2(-340, 860), new Vector2(140, 50));
            // This full-screen image comes after the icon's branch and would take the clicks meant
            // for it, so the tap area has to be the last child of the roulette to lie above it.
            Ui.Create<Image>("Art", roulette).RectTransform.Stretch(); // drawn over the icon, under the tap area
        });
        H.Step();
        H.Step();
        var hit = roulette.Find(RouletteBackHitArea.HitName) as RectTransform;
        Assert.NotNull(hit);
        Assert.Equal(roulette.ChildCount - 1, hit.GetSiblingIndex());
        // Union x −500..−270, y 820..900, plus 8 units on 1080 each way.
        Assert.Equal(new Vector2(-385, 860), hit.AnchoredPosition);
        Assert.Equal(new Vector2(230 + 16, 80 + 16), hit.SizeDelta);
        Assert.True(Logged("RouletteBackHitArea: невидимая кнопка «Назад» создана над иконкой+текстом"));

        var sim = new InputSimulator(H);
        // The label has no button of its own. The click can only count if the tap area receives it
        // and passes it on to the icon's listener, and the count of 1 shows that it is passed on
        // once.
        sim.Click(label);
        Assert.Equal(1, back);

        // Refitted while the panel shows.
        label.AnchoredPosition += new Vector2(0, -100);
        H.Step();
        // The label now spans y 735..785 and the icon still 820..900, so the union is 735..900:
        // 165 high with its middle at 817.5. The horizontal extent is unchanged.
        Assert.Equal(new Vector2(-385, 817.5f), hit.AnchoredPosition);
        Assert.Equal(new Vector2(246, 165 + 16), hit.SizeDelta);
    }
}
