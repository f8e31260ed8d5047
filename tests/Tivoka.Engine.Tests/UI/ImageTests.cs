using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class ImageTests
{
    private const float Eps = 1e-4f;

    /// <summary>Screen 200×100 with a root canvas at scale 1, so canvas units are pixels.</summary>
    private static Image Build(HeadlessHost h, Rect rect, Action<Image> setup, Vector2? pivot = null)
    {
        Image image = null!;
        h.Load(() =>
        {
            var canvas = Gfx.Canvas("Canvas");
            image = Gfx.Image(canvas.Transform, "Image", rect, pivot: pivot);
            setup(image);
        });
        return image;
    }

    private static void AssertGrid(DrawList list, float[] xs, float[] ys, float[] us, float[] vs)
    {
        var v = list.Vertices;
        Assert.Equal(16, v.Length);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var p = v[y * 4 + x];
                Assert.Equal(xs[x], p.Position.X, Eps);
                Assert.Equal(ys[y], p.Position.Y, Eps);
                Assert.Equal(us[x], p.Uv.X, Eps);
                Assert.Equal(vs[y], p.Uv.Y, Eps);
            }
    }

    [Fact]
    public void SlicedImageIsAFourByFourGridWithFixedCorners()
    {
        using var h = new HeadlessHost(200, 100);
        // Borders left 2, bottom 3, right 4, top 1 on a 10×10 texture.
        var sprite = Gfx.Sprite(10, 10, new Vector4(2, 3, 4, 1));
        var image = Build(h, new Rect(10, 10, 50, 40), i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });

        var list = Gfx.Draw(h);
        // Rows run bottom to top; window y is down and texture v is 0 at the image's top row.
        AssertGrid(list, [10, 12, 56, 60], [90, 87, 51, 50], [0, 0.2f, 0.6f, 1], [1, 0.7f, 0.1f, 0]);
        Assert.Equal(9 * 6, list.IndexCount);
        Assert.Same(sprite.Texture, list.Commands.Single().Texture);

        image.FillCenter = false;
        Assert.Equal(8 * 6, Gfx.Draw(h).IndexCount);
    }

    [Fact]
    public void SlicedBordersShrinkInProportionWhenTheRectIsTooSmall()
    {
        using var h = new HeadlessHost(200, 100);
        var sprite = Gfx.Sprite(10, 10, new Vector4(2, 3, 4, 1));
        // Width 3 < 2 + 4: both scale by 1/2; height 2 < 3 + 1: both by 1/2.
        Build(h, new Rect(0, 0, 3, 2), i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });

        var list = Gfx.Draw(h);
        AssertGrid(list, [0, 1, 1, 3], [100, 98.5f, 98.5f, 98], [0, 0.2f, 0.6f, 1], [1, 0.7f, 0.1f, 0]);
        // The zero-width middle column and zero-height middle row draw nothing.
        Assert.Equal(4 * 6, list.IndexCount);
    }

    [Theory]
    [InlineData(100f, 1f, 100f, 2f)]   // sprite at the reference density: border pixels are units
    [InlineData(100f, 2f, 100f, 1f)]   // the multiplier thins the borders
    [InlineData(50f, 1f, 100f, 4f)]    // a low-density sprite draws them wider
    [InlineData(100f, 1f, 200f, 4f)]   // so does a canvas of higher reference density
    public void SlicedBordersConvertWithPixelsPerUnit(float spritePpu, float multiplier, float referencePpu, float leftUnits)
    {
        using var h = new HeadlessHost(200, 100);
        var sprite = Gfx.Sprite(10, 10, new Vector4(2, 2, 2, 2), spritePpu);
        var image = Build(h, new Rect(0, 0, 50, 50), i =>
        {
            i.Sprite = sprite;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = multiplier;
            i.Canvas!.ReferencePixelsPerUnit = referencePpu;
        });

        var v = Gfx.Draw(h).Vertices;
        Assert.Equal(leftUnits, v[1].Position.X, Eps);
        Assert.Equal(50 - leftUnits, v[2].Position.X, Eps);
        Assert.Equal(2 * leftUnits, image.PreferredWidth, Eps);
    }

    [Fact]
    public void PreferredSizeIsTheSpriteInCanvasUnits()
    {
        using var h = new HeadlessHost(200, 100);
        var image = Build(h, new Rect(0, 0, 10, 10), i => i.Sprite = Gfx.Sprite(40, 30, new Vector4(3, 4, 5, 6), 200f));
        Assert.Equal((20f, 15f), (image.PreferredWidth, image.PreferredHeight));
        image.Type = ImageType.Sliced;
        Assert.Equal((4f, 5f), (image.PreferredWidth, image.PreferredHeight));
        image.Sprite = null;
        Assert.Equal(0f, image.PreferredWidth);

        image.Sprite = Gfx.Sprite(40, 30, pixelsPerUnit: 200f);
        image.Type = ImageType.Simple;
        image.SetNativeSize();
        Assert.Equal(new Vector2(20, 15), image.RectTransform.Rect.Size);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void PreserveAspectAlignsTheShrunkQuadByThePivot(float px, float py)
    {
        using var h = new HeadlessHost(200, 200);
        var pivot = new Vector2(px, py);
        var wide = Build(h, new Rect(0, 0, 100, 100), i => { i.Sprite = Gfx.Sprite(20, 10); i.PreserveAspect = true; }, pivot);

        // 2:1 sprite in a square: 100×50, with the 50 left over split by the pivot.
        var v = Gfx.VerticesOf(Gfx.Draw(h), 255);
        Assert.Equal(0f, v.Min(p => p.Position.X), Eps);
        Assert.Equal(100f, v.Max(p => p.Position.X), Eps);
        Assert.Equal(200 - 50 * py, v.Max(p => p.Position.Y), Eps);
        Assert.Equal(200 - 50 * py - 50, v.Min(p => p.Position.Y), Eps);

        // 1:2 sprite: 50×100, the leftover width split by the pivot.
        wide.Sprite = Gfx.Sprite(10, 20);
        v = Gfx.VerticesOf(Gfx.Draw(h), 255);
        Assert.Equal(50 * px, v.Min(p => p.Position.X), Eps);
        Assert.Equal(50 * px + 50, v.Max(p => p.Position.X), Eps);
        Assert.Equal(100f, v.Min(p => p.Position.Y), Eps);
    }

    [Theory]
    [InlineData(false, 0, 0.3f, 0f, 30f)]    // from the left
    [InlineData(false, 1, 0.3f, 70f, 100f)]  // from the right
    [InlineData(true, 0, 0.25f, 0f, 25f)]    // from the bottom
    [InlineData(true, 1, 0.25f, 75f, 100f)]  // from the top
    public void LinearFillShowsTheFirstPartFromItsOrigin(bool vertical, int origin, float amount, float from, float to)
    {
        var mesh = new UiMesh();
        ImageMeshes.Linear(mesh, new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1), amount, vertical, origin == 1);
        int axis = vertical ? 1 : 0;
        Assert.Equal(from, mesh.Positions.ToArray().Min(p => p[axis]), Eps);
        Assert.Equal(to, mesh.Positions.ToArray().Max(p => p[axis]), Eps);
        // Texture coordinates follow the positions.
        Assert.Equal(to / 100f, mesh.Uvs.ToArray().Max(p => p[axis]), Eps);
        Assert.Equal(100f, mesh.Positions.ToArray().Max(p => p[1 - axis]), Eps);
    }

    [Theory]
    // origin (0 bottom, 1 right, 2 top, 3 left), clockwise, amount, bounds in the unit square
    [InlineData(2, true, 0.25f, 0.5f, 0.5f, 1f, 1f)]
    [InlineData(2, false, 0.25f, 0f, 0.5f, 0.5f, 1f)]
    [InlineData(0, true, 0.25f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(1, true, 0.25f, 0.5f, 0f, 1f, 0.5f)]
    [InlineData(3, true, 0.25f, 0f, 0.5f, 0.5f, 1f)]
    [InlineData(2, true, 0.5f, 0.5f, 0f, 1f, 1f)]
    [InlineData(0, false, 0.75f, 0f, 0f, 1f, 1f)]
    [InlineData(2, true, 1f, 0f, 0f, 1f, 1f)]
    public void RadialFillSweepsFromItsOrigin(int origin, bool clockwise, float amount, float x0, float y0, float x1, float y1)
    {
        var mesh = Radial(new Rect(0, 0, 1, 1), amount, origin, clockwise);
        var p = mesh.Positions.ToArray();
        Assert.Equal(x0, p.Min(v => v.X), Eps);
        Assert.Equal(y0, p.Min(v => v.Y), Eps);
        Assert.Equal(x1, p.Max(v => v.X), Eps);
        Assert.Equal(y1, p.Max(v => v.Y), Eps);
        // At whole eighths the swept area of the unit square equals the fill.
        Assert.Equal(amount, Area(mesh), Eps);
    }

    [Fact]
    public void RadialFillMeasuresAnglesInTheNormalisedRect()
    {
        // An eighth from the top reaches the top-right corner whatever the aspect.
        var rect = new Rect(10, 20, 200, 50);
        var mesh = Radial(rect, 0.125f, origin: 2, clockwise: true);
        var p = mesh.Positions.ToArray();
        Assert.Equal(3, p.Length);
        Assert.Equal(new Vector2(110, 45), p[0]);
        Assert.Equal(new Vector2(110, 70), p[1]);
        Assert.Equal(210f, p[2].X, Eps);
        Assert.Equal(70f, p[2].Y, Eps);
        Assert.Equal(0.125f * rect.Width * rect.Height, Area(mesh), 1e-2f);

        // Between corners the ray is clipped in the unit square: 1/16 from the top hits the top edge
        // at tan(22.5°)/2 right of the centre, in rect units.
        p = Radial(rect, 0.0625f, origin: 2, clockwise: true).Positions.ToArray();
        Assert.Equal(110 + 200 * MathF.Tan(MathF.PI / 8) / 2, p[^1].X, 1e-3f);
        Assert.Equal(70f, p[^1].Y, Eps);

        Assert.Equal(0, Radial(rect, 0f, 2, true).IndexCount);
    }

    [Fact]
    public void FilledImageWiresItsSettingsIntoTheMesh()
    {
        using var h = new HeadlessHost(200, 100);
        var image = Build(h, new Rect(0, 0, 100, 100), i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            i.FillAmount = 0.25f;
        });
        var v = Gfx.Draw(h).Vertices.ToArray();
        Assert.Equal(50f, v.Min(p => p.Position.X), Eps); // top-right quarter
        Assert.Equal(50f, v.Max(p => p.Position.Y), Eps);

        image.FillClockwise = false;
        Assert.Equal(50f, Gfx.Draw(h).Vertices.ToArray().Max(p => p.Position.X), Eps);

        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(4, Gfx.Draw(h).VertexCount);
    }

    private static UiMesh Radial(Rect rect, float amount, int origin, bool clockwise)
    {
        var mesh = new UiMesh();
        ImageMeshes.Radial(mesh, rect, new Rect(0, 0, 1, 1), amount, origin, clockwise);
        return mesh;
    }

    private static float Area(UiMesh mesh)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        float area = 0;
        for (int k = 0; k < i.Length; k += 3)
        {
            Vector2 a = p[i[k]], b = p[i[k + 1]], c = p[i[k + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }
}
