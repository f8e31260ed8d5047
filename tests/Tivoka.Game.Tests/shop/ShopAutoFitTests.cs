/*
 * Checks how ShopAutoFit scales the shop's grid to the canvas height: first the bare factor, then
 * a card's position and scale on a canvas that later grows.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Shop;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The designed grid's fit to the screen's height: the factor, and positions kept to the grid's top edge.</summary>
public sealed class ShopAutoFitTests : GameHostFixture
{
    /// <summary>
    /// A k of −1 stands for no factor at all, as for a height of 1. For 1920 it is 1244 / 1692 =
    /// 0.73522; 2400 gives 1.019, cut to 1, and 1000 gives 0.191, raised to 0.2.
    /// </summary>
    [Theory]
    // (H − 210 − 60 − 406) / (2098 − 406), kept within 0.2 … 1.
    [InlineData(1920, 0.73522f)]
    [InlineData(2400, 1f)]
    [InlineData(1000, 0.2f)]
    [InlineData(1, -1f)]
    public void The_factor_follows_the_canvas_height(float height, float k)
    {
        var fit = new ShopAutoFit();
        var factor = fit.FactorFor(height);
        if (k < 0) Assert.Null(factor);
        else Assert.Equal(k, factor!.Value, 4);
    }

    [Fact]
    public void The_grid_shrinks_towards_its_top_edge_and_comes_back_on_a_taller_canvas()
    {
        RectTransform canvas = null!, item = null!;
        ShopAutoFit fit = null!;
        H.Load(() =>
        {
            canvas = new GameObject("Canvas", typeof(RectTransform)).RectTransform!;
            canvas.SizeDelta = new Vector2(1080, 1920);
            item = Ui.Create("Card", canvas).RectTransform!;
            item.AnchoredPosition = new Vector2(-260, -600);
            item.LocalScale = new Vector3(1, 1, 2);
            var holder = new GameObject("Fit", typeof(RectTransform));
            // Inactive until its fields are set, so the fit that runs on activation finds the
            // canvas and the card.
            holder.SetActive(false);
            fit = holder.AddComponent<ShopAutoFit>();
            fit.canvasRect = canvas;
            fit.gridItems.Add(item);
            holder.SetActive(true);
        });
        var k = fit.K;
        Assert.Equal(0.73522f, k, 4);
        Assert.Equal(new Vector3(k, k, 2), item.LocalScale);
        Assert.Equal(-260 * k, item.AnchoredPosition.X, 3);
        Assert.Equal(k * (-600 + 406) - 406, item.AnchoredPosition.Y, 3);

        // Back at factor 1 the card regains its exact place, so Apply must work from the designed
        // values, not the shrunken ones.
        canvas.SizeDelta = new Vector2(1080, 2600);
        fit.Apply();
        Assert.Equal(new Vector2(-260, -600), item.AnchoredPosition);
        Assert.Equal(new Vector3(1, 1, 2), item.LocalScale);
    }
}
