/*
 * Tests how cameras, meshes and canvases become an ordered list of draw commands. Cam, Piece and
 * Sprite build small scenes inside the host's Load, BuildDrawList turns the scene into commands,
 * and Describe shortens these to strings so that a whole frame can be compared at once. Other
 * tests look at single commands, for the material, the matrices or the depth plane they carry, or
 * at materials alone. Pieces are told apart by their z position, so pieces drawn in one test need
 * different ones.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Scene3D;

public sealed class CameraRenderPassTests
{
    /// <summary>
    /// A 2 by 2 square around the origin in the z = 0 plane, made of two triangles sharing the
    /// diagonal from corner 0 to corner 2.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh();
        m.Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// The camera stands at z = -10 looking towards positive z, so a piece at z = 5 is 15 units
    /// away. The default mask of -1 has all bits set and sees every layer.
    /// </summary>
    private static Camera Cam(string name, float depth, int mask = -1)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    /// <summary>
    /// Assigns the material as shared, so several pieces can hold the same one until a renderer's
    /// Material is read.
    /// </summary>
    private static MeshRenderer Piece(string name, float z, Material material, int layer = 0, int order = 0)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        go.GetComponent<MeshFilter>()!.Mesh = Quad();
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        r.SortingOrder = order;
        return r;
    }

    private static Material Sprite(Color? color = null) => new(Shader.Find(Shader.SpriteName)!) { Color = color ?? Color.White };

    /// <summary>
    /// A mesh is shown by its world z and a clear by its red channel; a clear of depth alone
    /// becomes "depth".
    /// </summary>
    private static List<string> Describe(DrawList list) => list.Commands.Select(c => c.Kind switch
    {
        DrawKind.Clear => c.ClearDepthOnly ? "depth" : $"clear {c.ClearColor.R}",
        DrawKind.Mesh => $"mesh {c.Mesh!.World.Translation.Z}",
        _ => c.Kind.ToString(),
    }).ToList();

    [Fact]
    public void CamerasDrawByDepthEachWithItsClearAndTheLayersItSees()
    {
        using var h = new HeadlessHost(200, 100);
        h.Load(() =>
        {
            // Bit 8 lets this camera see only layer 8, where "Arena" is; the mask of 1 below sees
            // only layer 0, where "World" is.
            var top = Cam("Top", 10, mask: 1 << 8);
            top.ClearFlags = CameraClearFlags.DepthOnly;
            var bottom = Cam("Bottom", -1, mask: 1);
            bottom.BackgroundColor = new Color(0.5f, 0, 0);
            // Neither this disabled camera nor "Silent", which clears nothing and sees no layer,
            // may add a command.
            Cam("Off", 0).Enabled = false;
            var silent = Cam("Silent", 5, mask: 0);
            silent.ClearFlags = CameraClearFlags.Nothing;
            Piece("World", 1, Sprite());
            Piece("Arena", 2, Sprite(), layer: 8);
        });
        var list = h.Host.BuildDrawList(200, 100);
        // "Bottom" with depth -1 comes first, with its colour clear and the piece at z = 1. "Top"
        // with depth 10 follows, clearing depth only before the piece at z = 2.
        Assert.Equal(["clear 0.5", "mesh 1", "depth", "mesh 2"], Describe(list));
        var mesh = list.Commands[1].Mesh!;
        Assert.Equal(new RectInt(0, 0, 200, 100), mesh.Viewport);
    }

    [Fact]
    public void MeshesSortBySortingOrderThenQueueThenBackToFront()
    {
        using var h = new HeadlessHost(100, 100);
        h.Load(() =>
        {
            Cam("C", 0);
            Piece("Near", 1, Sprite());
            Piece("Far", 5, Sprite());
            Piece("OnTop", 9, Sprite(), order: 2);
            var early = Sprite();
            early.RenderQueue = 2000;
            Piece("EarlyQueue", 3, early);
        });
        // Sorting order comes first, so "OnTop" is last although it is farthest away. Among the
        // rest the lower queue, 2000, goes first, and the last two run from far, z = 5, to near, z
        // = 1. The 0.19 is the red of the default background.
        Assert.Equal(["clear 0.19", "mesh 3", "mesh 5", "mesh 1", "mesh 9"], Describe(h.Host.BuildDrawList(100, 100)));
    }

    [Fact]
    public void GlowShaderAndEmissionKeywordDrawAdditively()
    {
        var sprite = Sprite();
        Assert.Equal(BlendMode.Alpha, sprite.Blend);
        Assert.Equal(BlendMode.Additive, new Material(Shader.Find(Shader.GlowName)!).Blend);
        // The keyword alone turns the blend additive, with the shader unchanged, and disabling it
        // brings alpha blending back.
        sprite.EnableKeyword(Material.EmissionKeyword);
        Assert.True(sprite.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(BlendMode.Additive, sprite.Blend);
        Assert.Equal(BlendMode.Additive, new Material(sprite).Blend); // the copy keeps keywords
        sprite.DisableKeyword(Material.EmissionKeyword);
        Assert.Equal(BlendMode.Alpha, sprite.Blend);
        Assert.Null(Shader.Find("No/Such"));
    }

    [Fact]
    public void DrawCarriesMaterialAndIsReusedOnSteadyFrames()
    {
        using var h = new HeadlessHost(100, 100);
        MeshRenderer r = null!;
        var texture = new Texture2D(2, 2);
        h.Load(() =>
        {
            var cam = Cam("C", 0);
            // With no clear command the mesh is the only command, which the calls to Single rely
            // on.
            cam.ClearFlags = CameraClearFlags.Nothing;
            var m = Sprite(new Color(1, 0, 0, 0.5f));
            m.MainTexture = texture;
            m.MainTextureScale = new Vector2(4, 2);
            r = Piece("P", 3, m);
        });
        var cmd = h.Host.BuildDrawList(100, 100).Commands.Single();
        Assert.Same(texture, cmd.Texture);
        Assert.Equal(new Color(1, 0, 0, 0.5f), cmd.Mesh!.Color);
        Assert.Equal(new Vector2(4, 2), cmd.Mesh.TextureScale);
        // The view matrix is the inverse of the camera's placement, so a camera at z = -10 gives a
        // shift of +10. The aspect is 1 because the target is 100 by 100.
        var expectedVp = Matrix4x4.CreateTranslation(0, 0, 10) * Camera.Main!.ProjectionFor(1);
        Assert.Equal(expectedVp, cmd.Mesh.ViewProjection);

        // An unchanged scene must hand out the same mesh draw object again; moving the piece must
        // produce a new one, not alter the one already given out.
        Assert.Same(cmd.Mesh, h.Host.BuildDrawList(100, 100).Commands.Single().Mesh);
        r.Transform.Position = new Vector3(1, 0, 3);
        Assert.NotSame(cmd.Mesh, h.Host.BuildDrawList(100, 100).Commands.Single().Mesh);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyAlsoAfterInstantiate()
    {
        using var h = new HeadlessHost();
        var shared = Sprite();
        MeshRenderer a = null!;
        h.Load(() => a = Piece("A", 0, shared));
        // The copy is made before either Material is read, so both renderers still share one
        // material at this point.
        var b = Object.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, b.SharedMaterial);
        // Reading Material gives the renderer its own copy, which SharedMaterial then returns as
        // well. Colouring a and b therefore leaves the first material white.
        a.Material!.Color = Color.Red;
        b.Material!.Color = Color.Blue;
        Assert.Equal(Color.White, shared.Color);
        Assert.NotSame(a.Material, b.Material);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Color.Red, a.Material.Color);
    }

    [Fact]
    public void NoCamerasMeansNoCommands()
    {
        using var h = new HeadlessHost();
        h.Load(() => Piece("P", 0, Sprite()));
        // There is a piece to draw, but without a camera not even a clear is issued.
        Assert.Empty(h.Host.BuildDrawList(100, 100).Commands);
    }

    [Fact]
    public void AWorldSpaceCanvasSortsAmongTheMeshesByDistanceAndCarriesItsDepth()
    {
        using var h = new HeadlessHost(200, 100);
        Canvas canvas = null!;
        h.Load(() =>
        {
            var cam = Cam("Cam", 0);
            // With near 0 and far 20, depth is the distance from the camera divided by 20. The
            // canvas at z = 3 is 13 units away, hence 13/20 at its centre.
            cam.NearClipPlane = 0;
            cam.FarClipPlane = 20;
            Piece("Far", 5, Sprite());
            Piece("Near", 1, Sprite());
            var go = new GameObject("Plate", typeof(RectTransform));
            canvas = go.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            // Sizes here are world units, so the canvas reaches 0.5 above and below its centre;
            // the edge calculation below starts from that half height.
            canvas.RectTransform.SizeDelta = new Vector2(2, 1);
            canvas.RectTransform.LocalPosition = new Vector3(0, 0, 3);
            var image = Engine.Ui.Create<Image>("Image", canvas.Transform);
            image.RectTransform.Stretch();
            // Tilted: its depth changes up the screen.
            canvas.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
            new GameObject("Hud", typeof(RectTransform)).AddComponent<Canvas>();
        });
        var list = h.Host.BuildDrawList(200, 100);
        // The sprites sort in the canvases' transparent queue, so all three go back to front.
        Assert.Equal(["clear 0.19", "mesh 5", "Geometry", "mesh 1"], Describe(list).Select(d => d.StartsWith("clear") ? "clear 0.19" : d));
        // Index 2 is the canvas image, between the pieces at z = 5 and z = 1.
        var plate = list.Commands[2];
        Assert.True(list.OverlayStart > 2, "a world-space canvas draws with the cameras, not in the overlay");
        var plane = Assert.IsType<DepthPlane>(plate.Depth);
        // Depth at the canvas's centre (the window's centre): 13 of the camera's 20 units.
        Assert.Equal(13f / 20f, plane.At(100, 50), 3);
        // Its top edge, turned towards the camera: world (0, 0.433, 2.75), 10 px a unit above the centre.
        float rise = 0.5f * MathF.Cos(MathF.PI / 6);
        // Tilting by 30 degrees brings the top edge 0.5 * sin 30° = 0.25 nearer, from 13 to 12.75
        // units. Screen y grows downwards, so the 4.33 px rise is subtracted from 50.
        Assert.Equal(12.75f / 20f, plane.At(100, 50 - rise * 10), 3);
        // Once the canvas has no world camera, no command may carry a depth plane.
        canvas.WorldCamera = null;
        Assert.DoesNotContain(h.Host.BuildDrawList(200, 100).Commands, c => c.Depth is not null);
    }
}
