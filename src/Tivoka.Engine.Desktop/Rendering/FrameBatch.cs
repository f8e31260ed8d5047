using Microsoft.Xna.Framework.Graphics;
using Tivoka.Engine.Rendering;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Tivoka.Engine.Desktop;

/// <summary>What one step of drawing a frame does.</summary>
internal enum BatchKind
{
    Triangles,
    Mesh,
    Clear,
}

/// <summary>One draw call (or clear) with its state; triangles index the frame's shared vertex arrays.</summary>
internal struct Batch
{
    public BatchKind Kind;
    public XnaTexture? Texture;
    public BlendState Blend;
    public SamplerState Sampler;
    public XnaRectangle? Clip;
    public int IndexStart;
    public int IndexCount;
    public MeshDraw? Mesh;
    /// <summary>Triangles of a world-space canvas: tested against the depth the meshes wrote.</summary>
    public bool DepthTest;
    public Texture2D? MeshTexture;
    public DrawCommand Clear;
}

/// <summary>
/// The frame's 2D vertices and indices in one pair of arrays (uploaded once) and the ordered list of
/// draw calls over them. Consecutive triangles with the same texture, blend, sampler and clip share a call.
/// </summary>
internal sealed class FrameBatch
{
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private int[] _indices = new int[6144];

    public FrameBatch(XnaTexture white) => White = white;

    public XnaTexture White { get; }
    public List<Batch> Batches { get; } = new(256);
    public VertexPositionColorTexture[] Vertices => _vertices;
    public int[] Indices => _indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Whether the triangles added now are depth-tested (their vertices carry the depth).</summary>
    public bool DepthTest { get; set; }

    public void Clear()
    {
        DepthTest = false;
        Batches.Clear();
        VertexCount = IndexCount = 0;
    }

    public Span<VertexPositionColorTexture> AllocVertices(int count, out int first)
    {
        if (VertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + count));
        first = VertexCount;
        VertexCount += count;
        return _vertices.AsSpan(first, count);
    }

    public Span<int> AllocIndices(int count, out int first)
    {
        if (IndexCount + count > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + count));
        first = IndexCount;
        IndexCount += count;
        return _indices.AsSpan(first, count);
    }

    public void AddTriangles(XnaTexture texture, BlendState blend, SamplerState sampler, XnaRectangle? clip, int indexStart, int indexCount)
    {
        if (indexCount == 0) return;
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (last.Kind == BatchKind.Triangles && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Blend, blend)
                && ReferenceEquals(last.Sampler, sampler) && last.Clip == clip && last.DepthTest == DepthTest && last.IndexStart + last.IndexCount == indexStart)
            {
                last.IndexCount += indexCount;
                Batches[^1] = last;
                return;
            }
        }
        Batches.Add(new Batch { Kind = BatchKind.Triangles, Texture = texture, Blend = blend, Sampler = sampler, Clip = clip, IndexStart = indexStart, IndexCount = indexCount, DepthTest = DepthTest });
    }

    public void AddQuad(XnaTexture texture, BlendState blend, SamplerState sampler, XnaRectangle? clip,
        in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight)
    {
        var v = AllocVertices(4, out int first);
        v[0] = topLeft;
        v[1] = topRight;
        v[2] = bottomRight;
        v[3] = bottomLeft;
        var i = AllocIndices(6, out int start);
        i[0] = first; i[1] = first + 1; i[2] = first + 2;
        i[3] = first; i[4] = first + 2; i[5] = first + 3;
        AddTriangles(texture, blend, sampler, clip, start, 6);
    }

    public void AddMesh(MeshDraw mesh, Texture2D? texture, BlendState blend) =>
        Batches.Add(new Batch { Kind = BatchKind.Mesh, Mesh = mesh, MeshTexture = texture, Blend = blend, Sampler = SamplerState.LinearClamp });

    public void AddClear(in DrawCommand clear) =>
        Batches.Add(new Batch { Kind = BatchKind.Clear, Clear = clear, Blend = BlendState.Opaque, Sampler = SamplerState.LinearClamp });
}
