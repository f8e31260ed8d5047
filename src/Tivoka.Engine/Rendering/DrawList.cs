using System.Numerics;
using System.Runtime.InteropServices;

namespace Tivoka.Engine.Rendering;

/// <summary>
/// One vertex of 2D geometry in window pixels: origin top-left, y down. Texture coordinates follow
/// the GPU convention (v = 0 at the top row of the image); the backend uploads textures flipped so
/// that an engine texture's bottom row is the image's last row.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}

public enum BlendMode
{
    /// <summary>Straight (non-premultiplied) alpha.</summary>
    Alpha,
    /// <summary>Additive glow: source times its alpha added to the target.</summary>
    Additive,
}

public enum DrawKind
{
    /// <summary>Indexed triangles from the list's shared 2D vertex and index pools.</summary>
    Geometry,
    /// <summary>Laid-out text runs drawn by the backend's font renderer.</summary>
    Text,
    /// <summary>A 3D mesh seen through a camera, depth-tested.</summary>
    Mesh,
    /// <summary>Clears a viewport's colour and depth (a camera's clear).</summary>
    Clear,
}

/// <summary>
/// The depth of 2D geometry laid on a plane in the world (a world-space canvas): at window pixel
/// (x, y) the depth is A·x + B·y + C, in the 0..1 range of the camera's near and far planes that
/// meshes use. Geometry with a plane is depth-tested against the meshes drawn before it, without
/// writing depth.
/// </summary>
public readonly record struct DepthPlane(float A, float B, float C)
{
    public float At(float x, float y) => A * x + B * y + C;
}

/// <summary>One entry of the frame's draw list, drawn in order.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public BlendMode Blend;
    /// <summary>Texture of geometry and meshes; null means plain white.</summary>
    public Texture2D? Texture;
    public int IndexStart;
    public int IndexCount;
    /// <summary>Scissor rectangle in window pixels (top-left origin); null draws unclipped.</summary>
    public RectInt? Clip;
    public TextDraw? Text;
    public MeshDraw? Mesh;
    /// <summary>For <see cref="DrawKind.Clear"/>: the viewport in window pixels and its colour.</summary>
    public RectInt Viewport;
    public Color ClearColor;
    public bool ClearDepthOnly;
    /// <summary>For geometry and text on a world-space canvas: its depth; null draws over everything.</summary>
    public DepthPlane? Depth;
}

/// <summary>A run of text with one style, positioned on its baseline in the text's layout space (pixels, y down).</summary>
public readonly record struct TextRun(
    string Text,
    Font Font,
    float Size,
    Vector2 Baseline,
    Color32 Color,
    bool Italic,
    float CharacterSpacing,
    bool Underline = false,
    bool Strikethrough = false);

/// <summary>
/// Stroke and shadow effects of a text, in layout units at the text's size (the draw's transform
/// scales them with the glyphs). The outline is centred on the contour after dilation; the underlay
/// offset is in layout space (y down).
/// </summary>
public readonly record struct TextEffects(
    float OutlineWidth,
    Color32 OutlineColor,
    float Dilate,
    Vector2 UnderlayOffset,
    Color32 UnderlayColor,
    float UnderlaySoftness,
    float UnderlayDilate = 0)
{
    public bool HasOutline => OutlineWidth > 0 && OutlineColor.A > 0;
    public bool HasUnderlay => UnderlayColor.A > 0;
}

/// <summary>
/// A colour ramp from the top of each line (its ascent) to the bottom (its descent), multiplying the
/// face's colour: the same band for every glyph of a line, whatever its own height.
/// </summary>
public readonly record struct VerticalGradient(Color Top, Color Bottom)
{
    /// <summary>The colour at <paramref name="t"/> (0 at the top, 1 at the bottom, clamped).</summary>
    public Color At(float t) => Color.Lerp(Top, Bottom, Math.Clamp(t, 0f, 1f));
}

/// <summary>
/// Text to draw: runs in layout space, the transform from layout space to window pixels, a tint
/// that multiplies every run's colour (canvas group alpha) and the effects.
/// </summary>
public sealed class TextDraw
{
    public IReadOnlyList<TextRun> Runs { get; set; } = Array.Empty<TextRun>();
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;
    public Color Tint { get; set; } = Color.White;
    public TextEffects Effects { get; set; }
    /// <summary>Multiplies the face (not the outline or the underlay) line by line; null for flat colour.</summary>
    public VerticalGradient? Gradient { get; set; }
}

/// <summary>A mesh with its material seen through a camera; matrices in System.Numerics row-vector form.</summary>
public sealed class MeshDraw
{
    public required Mesh Mesh { get; init; }
    public required Matrix4x4 World { get; init; }
    public required Matrix4x4 ViewProjection { get; init; }
    /// <summary>Camera viewport in window pixels (top-left origin).</summary>
    public required RectInt Viewport { get; init; }
    public Color Color { get; init; } = Color.White;
    public Vector2 TextureScale { get; init; } = Vector2.One;
}

/// <summary>
/// Everything one frame draws, in order: built by the engine's render passes (cameras by depth,
/// then overlay canvases by sorting order), consumed by the backend. Pools are reused between
/// frames so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private int[] _indices = new int[1536];

    public int Width { get; private set; }
    public int Height { get; private set; }
    public List<DrawCommand> Commands { get; } = new(256);
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    /// <summary>The colour the window is cleared to before the first command.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>
    /// Index of the first command of the overlay passes (canvases, toasts), which draw above every
    /// camera; the backend may keep that layer between frames while it does not change.
    /// </summary>
    public int OverlayStart { get; set; } = -1;

    /// <summary>The depth given to the geometry and text added from now on (set around a world-space canvas's graphics).</summary>
    public DepthPlane? CurrentDepth { get; set; }

    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        OverlayStart = -1;
        CurrentDepth = null;
        Commands.Clear();
        VertexCount = IndexCount = 0;
    }

    /// <summary>Reserves vertices and returns the span to fill and the index of the first one.</summary>
    public Span<UiVertex> AllocVertices(int count, out int firstVertex)
    {
        if (VertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        firstVertex = VertexCount;
        VertexCount += count;
        return _vertices.AsSpan(firstVertex, count);
    }

    /// <summary>Reserves indices (absolute vertex indices) and returns the span to fill and where they start.</summary>
    public Span<int> AllocIndices(int count, out int firstIndex)
    {
        if (IndexCount + count > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + count));
        firstIndex = IndexCount;
        IndexCount += count;
        return _indices.AsSpan(firstIndex, count);
    }

    /// <summary>Adds triangles; merges with the previous command when texture, blend and clip match.</summary>
    public void AddGeometry(Texture2D? texture, BlendMode blend, RectInt? clip, int indexStart, int indexCount)
    {
        if (indexCount == 0) return;
        if (Commands.Count > 0)
        {
            var last = Commands[^1];
            if (last.Kind == DrawKind.Geometry && ReferenceEquals(last.Texture, texture) && last.Blend == blend
                && last.Clip == clip && last.Depth == CurrentDepth && last.IndexStart + last.IndexCount == indexStart)
            {
                last.IndexCount += indexCount;
                Commands[^1] = last;
                return;
            }
        }
        Commands.Add(new DrawCommand { Kind = DrawKind.Geometry, Texture = texture, Blend = blend, Clip = clip, IndexStart = indexStart, IndexCount = indexCount, Depth = CurrentDepth });
    }

    /// <summary>Adds an axis-aligned or transformed quad given its four corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(Texture2D? texture, BlendMode blend, RectInt? clip,
        Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvTl, Vector2 uvBr, Color32 color)
    {
        var v = AllocVertices(4, out int first);
        v[0] = new UiVertex(tl, uvTl, color);
        v[1] = new UiVertex(tr, new Vector2(uvBr.X, uvTl.Y), color);
        v[2] = new UiVertex(br, uvBr, color);
        v[3] = new UiVertex(bl, new Vector2(uvTl.X, uvBr.Y), color);
        var i = AllocIndices(6, out int start);
        i[0] = first; i[1] = first + 1; i[2] = first + 2;
        i[3] = first; i[4] = first + 2; i[5] = first + 3;
        AddGeometry(texture, blend, clip, start, 6);
    }

    public void AddText(TextDraw text, RectInt? clip) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Clip = clip, Depth = CurrentDepth });

    public void AddMesh(MeshDraw mesh, Texture2D? texture, BlendMode blend) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Mesh, Mesh = mesh, Texture = texture, Blend = blend });

    public void AddClear(RectInt viewport, Color color, bool depthOnly) =>
        Commands.Add(new DrawCommand { Kind = DrawKind.Clear, Viewport = viewport, ClearColor = color, ClearDepthOnly = depthOnly });
}

/// <summary>A stage of drawing that adds its commands to the frame's list (cameras, canvases, toasts).</summary>
public interface IRenderPass
{
    /// <summary>Passes from this order on draw the overlay (UI above every camera).</summary>
    const int OverlayOrder = 1000;

    /// <summary>Lower orders draw first.</summary>
    int Order { get; }
    void Collect(DrawList list);
}
