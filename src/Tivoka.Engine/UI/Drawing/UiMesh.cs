using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// The geometry of one graphic in its rect space (y up, texture v up as the engine's textures
/// are), built when its look changes, plus the copy last transformed to window pixels. A steady
/// frame only copies that transformed copy into the draw list.
/// </summary>
public sealed class UiMesh
{
    private Vector2[] _positions = new Vector2[4];
    private Vector2[] _uvs = new Vector2[4];
    private int[] _indices = new int[6];
    private UiVertex[] _screen = new UiVertex[4];
    private int _version;
    private int _screenVersion = -1;
    private Matrix3x2 _screenMatrix;
    private Color32 _screenColor;

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Indices (into this mesh's vertices) added since the last <see cref="Clear"/>.</summary>
    public int IndexCount { get; private set; }

    /// <summary>How often the vertices were transformed to the screen; a steady frame adds none.</summary>
    internal int ScreenBuilds { get; private set; }

    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);

    /// <summary>Texture coordinates, v up from the texture's bottom row.</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Starts a new geometry; the transformed copy is rebuilt on the next emit.</summary>
    public void Clear()
    {
        VertexCount = IndexCount = 0;
        _version++;
    }

    /// <summary>Adds a vertex at a rect-space position and returns its index.</summary>
    public int AddVertex(Vector2 position, Vector2 uv)
    {
        if (VertexCount == _positions.Length)
        {
            Array.Resize(ref _positions, VertexCount * 2);
            Array.Resize(ref _uvs, VertexCount * 2);
        }
        _positions[VertexCount] = position;
        _uvs[VertexCount] = uv;
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + 3));
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds an axis-aligned rectangle with its texture region.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        int a = AddVertex(min, uvMin);
        int b = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        int c = AddVertex(max, uvMax);
        int d = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }

    /// <summary>
    /// Adds the geometry to the frame in one colour (multiplied by the context's alpha). Nothing is
    /// added when it would be invisible.
    /// </summary>
    public void Emit(DrawList list, in UiDrawContext context, Color color, Texture2D? texture, BlendMode blend)
    {
        if (IndexCount == 0) return;
        var c32 = color.WithAlpha(color.A * context.Alpha).ToColor32();
        if (c32.A == 0) return;
        if (_screenVersion != _version || _screenMatrix != context.LocalToScreen || _screenColor != c32)
            Transform(context.LocalToScreen, c32);

        var vertices = list.AllocVertices(VertexCount, out int first);
        _screen.AsSpan(0, VertexCount).CopyTo(vertices);
        var indices = list.AllocIndices(IndexCount, out int start);
        for (int i = 0; i < IndexCount; i++) indices[i] = _indices[i] + first;
        list.AddGeometry(texture, blend, context.Clip, start, IndexCount);
    }

    private void Transform(Matrix3x2 m, Color32 color)
    {
        if (_screen.Length < VertexCount) _screen = new UiVertex[_positions.Length];
        for (int i = 0; i < VertexCount; i++)
        {
            var uv = _uvs[i];
            // The draw list wants GPU texture coordinates: v = 0 at the image's top row.
            _screen[i] = new UiVertex(Vector2.Transform(_positions[i], m), new Vector2(uv.X, 1f - uv.Y), color);
        }
        _screenVersion = _version;
        _screenMatrix = m;
        _screenColor = color;
        ScreenBuilds++;
    }
}
