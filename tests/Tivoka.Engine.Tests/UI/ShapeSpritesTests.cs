using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class ShapeSpritesTests
{
    [Fact]
    public void RoundedRectSlicesAtItsCornersAndIsMadeOnce()
    {
        var s = ShapeSprites.RoundedRect(8);
        var t = s.Texture;
        // Two texture pixels per unit: 16 px corners around a 2 px stretchable middle.
        Assert.Equal((34, 34), (t.Width, t.Height));
        Assert.Equal(new Vector4(16), s.Border);
        Assert.Equal(0, t.GetPixel(0, 0).A);       // outside the corner arc
        Assert.Equal(255, t.GetPixel(0, 17).A);    // straight edge
        Assert.Equal(255, t.GetPixel(17, 17).A);   // middle
        var edge = t.GetPixel(4, 4).A;             // on the arc: anti-aliased
        Assert.InRange(edge, 1, 254);
        Assert.Same(s, ShapeSprites.RoundedRect(8));

        var ring = ShapeSprites.RoundedRect(8, outline: 2).Texture;
        Assert.Equal(255, ring.GetPixel(1, 17).A);
        Assert.Equal(0, ring.GetPixel(17, 17).A);

        // Sliced, the corners keep their size in canvas units.
        using var h = new HeadlessHost(200, 100);
        Image image = null!;
        h.Load(() =>
        {
            image = Gfx.Image(Gfx.Canvas("Canvas").Transform, "Button", new Rect(0, 0, 100, 40));
            image.Sprite = s;
            image.Type = ImageType.Sliced;
        });
        var v = Gfx.Draw(h).Vertices;
        Assert.Equal(8f, v[1].Position.X, 1e-4f);
        Assert.Equal(16f, image.PreferredWidth, 1e-4f);
    }

    [Fact]
    public void CircleAndGradient()
    {
        var c = ShapeSprites.Circle(10).Texture;
        Assert.Equal(20, c.Width);
        Assert.Equal(0, c.GetPixel(0, 0).A);
        Assert.Equal(255, c.GetPixel(10, 10).A);
        Assert.InRange(c.GetPixel(0, 10).A, (byte)240, (byte)255); // the edge pixel is almost covered

        var g = ShapeSprites.VerticalGradient(Color.White, Color.Black).Texture;
        Assert.Equal(0, g.GetPixel(0, 0).R);               // rows start at the bottom
        Assert.Equal(255, g.GetPixel(0, g.Height - 1).R);
    }
}
