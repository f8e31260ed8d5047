/*
 * Holds mesh data as arrays that are replaced whole: assigning one, or calling Clear, raises
 * Version and recomputes Bounds. Writing into an array in place does neither, so assign it again
 * afterwards. Set Vertices before Triangles, because indices are checked against the vertices
 * present at that moment.
 */
using System.Numerics;

namespace Tivoka.Engine;

/// <summary>Triangles with positions, texture coordinates (v up) and vertex colours; the backend re-uploads when <see cref="Version"/> changes.</summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Changed(); } }
    public Vector2[] Uv { get => _uv; set { _uv = value; Changed(); } }
    public Color32[] Colors { get => _colors; set { _colors = value; Changed(); } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            // The unsigned cast lets one comparison reject negatives too, as -1 becomes
            // 4294967295. With 4 vertices, 0 to 3 pass. Checking before assigning leaves the mesh
            // unchanged when an index is rejected.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("A triangle index is out of the vertex range.", nameof(value));
            _triangles = value;
            Changed();
        }
    }

    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public int Version { get; private set; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _triangles = Array.Empty<int>();
        Changed();
    }

    public void RecalculateBounds()
    {
        // Without a first vertex to start from, the box collapses to the origin.
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = (min, max);
    }

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }
}
