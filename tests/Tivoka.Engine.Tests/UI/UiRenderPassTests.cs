/*
 * Checks what the UI pass puts in the draw list: order, skipping, alpha, clipping, culling,
 * caching and cameras. Each test builds a canvas tree in the host's Load, then calls Gfx.Draw for
 * a frame and inspects its list. Most images carry a numeric tag in their colour, which Gfx.Tags
 * reads back in draw order, so an expected array states both what was drawn and in which order.
 * Changes made between two draws need no step; the next Gfx.Draw has to show them.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class UiRenderPassTests
{
    /// <summary>
    /// Well inside the 200 by 100 screen, for images whose place doesn't matter to the test; it is
    /// measured from the parent, so nested ones shift.
    /// </summary>
    private static readonly Rect Small = new(10, 10, 20, 20);

    [Fact]
    public void CanvasesDrawBySortingOrderThenHierarchyAndTreesInPreOrder()
    {
        using var h = new HeadlessHost(200, 100);
        Transform p = null!, q = null!;
        h.Load(() =>
        {
            var a = Gfx.Canvas("A", sortingOrder: 1);
            Gfx.Image(a.Transform, "A1", Small, tag: 1);
            var b = Gfx.Canvas("B", sortingOrder: 0);
            p = Gfx.Image(b.Transform, "P", Small, tag: 10).Transform;
            Gfx.Image(p, "P1", Small, tag: 11);
            var nested = Gfx.Canvas("Nested", parent: p); // belongs to B
            Gfx.Image(nested.Transform, "N", Small, tag: 12);
            var own = Gfx.Canvas("Own", sortingOrder: 5, parent: p, overrideSorting: true);
            Gfx.Image(own.Transform, "O", Small, tag: 50);
            var below = Gfx.Canvas("Below", sortingOrder: -1, parent: p, overrideSorting: true);
            Gfx.Image(below.Transform, "Lo", Small, tag: 5);
            q = Gfx.Image(b.Transform, "Q", Small, tag: 20).Transform;
            var c = Gfx.Canvas("C", sortingOrder: 0); // ties with B: later in the hierarchy, so on top
            Gfx.Image(c.Transform, "C1", Small, tag: 30);
        });

        // Below (-1) comes first, then B with its nested canvas in tree order, C, A (1) and Own
        // (5). A canvas that overrides sorting leaves its parent's sequence altogether; one that
        // doesn't is drawn as part of it.
        Assert.Equal([5, 10, 11, 12, 20, 30, 1, 50], Gfx.Tags(Gfx.Draw(h)));

        // Q moves ahead of P and takes its place before P's whole subtree, but B as a whole stays
        // where it was.
        q.SetAsFirstSibling();
        Assert.Equal([5, 20, 10, 11, 12, 30, 1, 50], Gfx.Tags(Gfx.Draw(h)));

        // Sorting orders are read every frame.
        q.GameObject.GetComponentInParent<Canvas>()!.SortingOrder = 3;
        // The canvas found above Q is B. At 3 it now falls between A (1) and Own (5), while its
        // child canvas Below stays first because it has an order of its own.
        Assert.Equal([5, 30, 1, 20, 10, 11, 12, 50], Gfx.Tags(Gfx.Draw(h)));
    }

    [Fact]
    public void InactiveObjectsDisabledGraphicsAndCanvasesAreSkipped()
    {
        using var h = new HeadlessHost(200, 100);
        Image hidden = null!, disabled = null!;
        Canvas canvas2 = null!;
        h.Load(() =>
        {
            var canvas = Gfx.Canvas("Canvas");
            hidden = Gfx.Image(canvas.Transform, "Hidden", Small, tag: 1);
            Gfx.Image(hidden.Transform, "UnderHidden", Small, tag: 2);
            disabled = Gfx.Image(canvas.Transform, "Disabled", Small, tag: 3);
            Gfx.Image(disabled.Transform, "UnderDisabled", Small, tag: 4);
            canvas2 = Gfx.Canvas("Second");
            Gfx.Image(canvas2.Transform, "Other", Small, tag: 5);
        });
        hidden.GameObject.SetActive(false);
        disabled.Enabled = false;
        canvas2.Enabled = false;

        // Deactivating an object hides its subtree, tags 1 and 2. Disabling a graphic hides only
        // that graphic, so its child 4 still draws. Disabling a canvas hides what is under it, tag
        // 5.
        Assert.Equal([4], Gfx.Tags(Gfx.Draw(h)));

        canvas2.Enabled = true;
        hidden.GameObject.SetActive(true);
        Assert.Equal([1, 2, 4, 5], Gfx.Tags(Gfx.Draw(h)));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesIntoVertexColours()
    {
        using var h = new HeadlessHost(200, 100);
        CanvasGroup outer = null!, inner = null!;
        h.Load(() =>
        {
            var canvas = Gfx.Canvas("Canvas");
            outer = canvas.GameObject.AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            var panel = Gfx.Image(canvas.Transform, "Panel", Small, tag: 1);
            // WithAlpha keeps the red, green and blue parts, so the tag can still be read.
            panel.Color = panel.Color.WithAlpha(0.8f);
            inner = panel.GameObject.AddComponent<CanvasGroup>();
            inner.Alpha = 0.5f;
            Gfx.Image(panel.Transform, "Child", Small, tag: 2);
            Gfx.Image(canvas.Transform, "Plain", Small, tag: 3);
        });

        var list = Gfx.Draw(h);
        // Alphas end up as bytes: 0.2 × 255 = 51, 0.25 × 255 = 63.75, rounded to 64, and 127.5,
        // rounded to 128.
        Assert.Equal(51, Gfx.VerticesOf(list, 1)[0].Color.A);  // 0.8 × 0.5 × 0.5
        Assert.Equal(64, Gfx.VerticesOf(list, 2)[0].Color.A);  // 0.5 × 0.5
        Assert.Equal(128, Gfx.VerticesOf(list, 3)[0].Color.A); // 0.5

        // The inner group now counts alone, so the child goes from 0.25 to 0.5.
        inner.IgnoreParentGroups = true;
        list = Gfx.Draw(h);
        Assert.Equal(128, Gfx.VerticesOf(list, 2)[0].Color.A);

        outer.Alpha = 0;
        Assert.Equal([1, 2], Gfx.Tags(Gfx.Draw(h))); // the subtree that ignores the faded group still shows
        inner.IgnoreParentGroups = false;
        // Fully faded graphics are left out and not drawn transparent, so the list holds no
        // vertices at all.
        Assert.Equal(0, Gfx.Draw(h).VertexCount);
    }

    [Fact]
    public void RectMasksClipAndCullTheirSubtree()
    {
        // Mask at x 10..60, y 10..60 (origin bottom-left) on a 200×100 screen: scissor top is 100 − 60.
        using var h = new HeadlessHost(200, 100);
        RectMask2D mask = null!;
        h.Load(() =>
        {
            var canvas = Gfx.Canvas("Canvas");
            var panel = Engine.Ui.Create("Panel", canvas.Transform).RectTransform!;
            panel.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
            mask = panel.GameObject.AddComponent<RectMask2D>();
            // Rectangles are measured from the panel's corner at (10, 10). This one covers 50 to
            // 80 on both axes and overlaps the mask in the last 10 units, so it is drawn with a
            // clip. The next starts at x 70, past the mask's edge at 60, and is dropped.
            Gfx.Image(panel, "Partly", new Rect(40, 40, 30, 30), tag: 1);
            Gfx.Image(panel, "Outside", new Rect(60, 0, 10, 10), tag: 2);
            var inner = Gfx.Image(panel, "Inner", new Rect(20, 20, 60, 60), tag: 3);
            inner.GameObject.AddComponent<RectMask2D>();
            Gfx.Image(inner.Transform, "Deep", new Rect(0, 0, 10, 10), tag: 4);
            // A canvas with its own sorting also escapes the mask above it: its image lies where
            // "Outside" does, yet it is drawn without a clip.
            var own = Gfx.Canvas("Own", sortingOrder: 1, parent: panel, overrideSorting: true);
            Gfx.Image(own.Transform, "Free", new Rect(60, 0, 10, 10), tag: 5);
            Gfx.Image(canvas.Transform, "Unmasked", Small, tag: 6);
        });

        var list = Gfx.Draw(h);
        Assert.Equal([1, 3, 4, 6, 5], Gfx.Tags(list));
        var outerClip = new RectInt(10, 40, 50, 50);
        // Nested masks intersect: the inner one covers 30 to 90, cut by the outer one at 60. Clips
        // count from the top of the screen, so the top is 100 - 60 = 40.
        var innerClip = new RectInt(30, 40, 30, 30); // x 30..60, y 30..60
        // The two unclipped images batch into one command.
        Assert.Equal([outerClip, innerClip, null], list.Commands.Select(c => c.Clip).ToArray());

        // Masks that do not meet hide everything below them.
        mask.RectTransform.SizeDelta = new Vector2(5, 5);
        // The masked images start at least 20 units from the panel's corner, out of reach of a
        // mask of 5. Tags 6 and 5 were never under it.
        Assert.Equal([6, 5], Gfx.Tags(Gfx.Draw(h)));

        mask.Enabled = false;
        // With the outer mask off, "Outside" shows as well. "Deep" still lies within the inner
        // mask, which is enabled.
        Assert.Equal([1, 2, 3, 4, 6, 5], Gfx.Tags(Gfx.Draw(h)));
    }

    [Fact]
    public void GraphicsOffScreenAreCulled()
    {
        using var h = new HeadlessHost(200, 100);
        h.Load(() =>
        {
            var canvas = Gfx.Canvas("Canvas");
            Gfx.Image(canvas.Transform, "Left", new Rect(-30, 10, 20, 20), tag: 1);
            Gfx.Image(canvas.Transform, "Edge", new Rect(-10, 10, 20, 20), tag: 2);
            Gfx.Image(canvas.Transform, "Above", new Rect(10, 120, 20, 20), tag: 3);
        });
        // "Edge" reaches from x -10 to 10 and is kept because part of it shows. "Left" ends at -10
        // and "Above" starts at 120 on a screen 100 high.
        Assert.Equal([2], Gfx.Tags(Gfx.Draw(h)));
    }

    [Fact]
    public void StaticFramesRebuildNothingAndChangesRebuildOnlyWhatTheyTouch()
    {
        using var h = new HeadlessHost(200, 100);
        Image image = null!;
        RectTransform panel = null!;
        h.Load(() =>
        {
            var canvas = Gfx.Canvas("Canvas");
            panel = Engine.Ui.Create("Panel", canvas.Transform).RectTransform!;
            panel.Stretch();
            image = Gfx.Image(panel, "Image", Small);
            image.Sprite = Gfx.Sprite(10, 10, new Vector4(2));
            image.Type = ImageType.Sliced;
        });
        // The first frame has to build everything, so the counters are read after it and later
        // checks compare against them. ToArray takes a copy that later frames can't change.
        var first = Gfx.Draw(h).Vertices.ToArray();
        (int mesh, int screen) = (image.MeshBuilds, image.Mesh.ScreenBuilds);

        for (int i = 0; i < 3; i++) Assert.Equal(first, Gfx.Draw(h).Vertices.ToArray());
        Assert.Equal((mesh, screen), (image.MeshBuilds, image.Mesh.ScreenBuilds));

        // Moving an ancestor re-transforms the cached mesh without rebuilding it.
        panel.AnchoredPosition = new Vector2(5, 0);
        var moved = Gfx.Draw(h).Vertices.ToArray();
        Assert.Equal(first[0].Position.X + 5, moved[0].Position.X);
        // MeshBuilds counts the geometry in local space, ScreenBuilds its conversion to screen
        // positions. A move needs only the second.
        Assert.Equal((mesh, screen + 1), (image.MeshBuilds, image.Mesh.ScreenBuilds));

        // A new size rebuilds the mesh.
        image.RectTransform.SizeDelta = new Vector2(40, 20);
        Gfx.Draw(h);
        // A rebuilt mesh must be converted again, so both counters go up; the 2 includes the move
        // above.
        Assert.Equal((mesh + 1, screen + 2), (image.MeshBuilds, image.Mesh.ScreenBuilds));
    }

    [Fact]
    public void WorldSpaceCanvasesDrawThroughTheirCamera()
    {
        using var h = new HeadlessHost(200, 100);
        Camera camera = null!;
        h.Load(() =>
        {
            // Orthographic size 5 on a 100 px high screen: 10 px per unit, the origin at the screen centre.
            camera = new GameObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
            var canvas = Gfx.Canvas("World");
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = camera;
            canvas.RectTransform.SizeDelta = new Vector2(2, 2);
            // The canvas is 2 by 2 units around (1, 0), so x 0 to 2 becomes 100 to 120 pixels and
            // y -1 to 1 becomes 40 to 60 around the screen centre (100, 50).
            canvas.RectTransform.LocalPosition = new Vector3(1, 0, 10);
            var image = Engine.Ui.Create<Image>("Image", canvas.Transform);
            image.RectTransform.Stretch();
            image.Color = Gfx.Tag(1);
            var overlay = Gfx.Canvas("Overlay", sortingOrder: -5);
            Gfx.Image(overlay.Transform, "Hud", Small, tag: 2);
        });

        var list = Gfx.Draw(h);
        Assert.Equal([1, 2], Gfx.Tags(list)); // world canvases first, whatever the overlay's order
        var v = Gfx.VerticesOf(list, 1);
        Assert.Equal((100f, 120f), (v.Min(p => p.Position.X), v.Max(p => p.Position.X)));
        Assert.Equal((40f, 60f), (v.Min(p => p.Position.Y), v.Max(p => p.Position.Y)));
        // World geometry is clipped to the camera's area, here the full screen, unlike overlay
        // images, which have no clip without a mask.
        Assert.Equal(new RectInt(0, 0, 200, 100), list.Commands.First(c => c.Kind == DrawKind.Geometry).Clip);

        // A world canvas depends on its camera: with that disabled it disappears, while the
        // overlay still draws.
        camera.Enabled = false;
        Assert.Equal([2], Gfx.Tags(Gfx.Draw(h)));
    }
}
