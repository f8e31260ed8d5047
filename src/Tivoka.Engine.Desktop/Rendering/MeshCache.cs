/*
 * Turns meshes into GPU buffers on demand and frees those that go unused. Get finds or creates the
 * single entry of a mesh, has Build refill it when stale, and stamps it with the current frame
 * number. EndFrame advances that number, so it must run once per frame for the ages to be right.
 * The cache owns the buffers: callers must not dispose them or keep them past a later Get,
 * EndFrame or Dispose.
 */
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tivoka.Engine.Desktop;

/// <summary>Vertex and index buffers per mesh, rebuilt when the mesh's version or texture scale changes.</summary>
internal sealed class MeshCache(GraphicsDevice device) : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int SweepEveryFrames = 120;

    internal sealed class Entry
    {
        public VertexBuffer? Vertices;
        public IndexBuffer? Indices;
        /// <summary>
        /// Starting value that differs from an ordinary mesh version, so the first Get builds the
        /// buffers.
        /// </summary>
        public int Version = int.MinValue;
        public System.Numerics.Vector2 TextureScale;
        public int TriangleCount;
        public int VertexCount;
        public int LastUsed;

        public void Release()
        {
            Vertices?.Dispose();
            Indices?.Dispose();
            Vertices = null;
            Indices = null;
        }
    }

    /// <summary>
    /// Keys compare by reference, so two meshes with equal contents still get separate entries.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = new();
    private int _frame;

    public Entry Get(Mesh mesh, System.Numerics.Vector2 textureScale)
    {
        if (!_entries.TryGetValue(mesh, out var e)) _entries[mesh] = e = new Entry();
        if (e.Version != mesh.Version || e.TextureScale != textureScale) Build(mesh, textureScale, e);
        e.LastUsed = _frame;
        return e;
    }

    private void Build(Mesh mesh, System.Numerics.Vector2 scale, Entry e)
    {
        e.Release();
        e.Version = mesh.Version;
        e.TextureScale = scale;
        var pos = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var tris = mesh.Triangles;
        e.VertexCount = pos.Length;
        // Integer division drops an incomplete last triangle: 8 indices give 2 triangles, and only
        // 6 indices are uploaded.
        e.TriangleCount = tris.Length / 3;
        // An empty mesh leaves both buffers null, but its version and scale are already stored, so
        // it is not rebuilt until one changes.
        if (e.VertexCount == 0 || e.TriangleCount == 0) return;
        var verts = new VertexPositionColorTexture[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            // Missing UVs count as zero and missing colours as white, so either array may be
            // shorter than the positions.
            var t = i < uv.Length ? uv[i] * scale : System.Numerics.Vector2.Zero;
            var c = i < colors.Length ? colors[i] : Color32.White;
            // Mesh coordinates have v up; the GPU's v runs down from the top row.
            verts[i] = new VertexPositionColorTexture(new XnaVector3(pos[i].X, pos[i].Y, pos[i].Z),
                new XnaColor(c.R, c.G, c.B, c.A), new XnaVector2(t.X, 1f - t.Y));
        }
        e.Vertices = new VertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, verts.Length, BufferUsage.WriteOnly);
        e.Vertices.SetData(verts);
        e.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, e.TriangleCount * 3, BufferUsage.WriteOnly);
        e.Indices.SetData(tris, 0, e.TriangleCount * 3);
    }

    public void EndFrame()
    {
        if (++_frame % SweepEveryFrames != 0) return;
        // A mesh last used at frame 0 survives the sweep at 600, since 600 is not above the limit,
        // and goes at 720.
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed || _frame - e.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        // Removal waits until the enumeration of the entries is over.
        foreach (var mesh in _evict)
        {
            _entries[mesh].Release();
            _entries.Remove(mesh);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Release();
        _entries.Clear();
    }
}
