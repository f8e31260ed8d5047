/*
 * Builds a new Mesh on each call, so a caller may edit the result without affecting others. Quad
 * lists its four corners directly, while Cube derives each face from its normal. Both assign
 * Triangles last, as that setter needs the vertices in place.
 */
using System.Numerics;

namespace Tivoka.Engine;

/// <summary>Simple meshes built in code.</summary>
public static class Meshes
{
    /// <summary>A unit quad in the XY plane facing −Z, centred on the origin.</summary>
    public static Mesh Quad(Color32? color = null)
    {
        var c = color ?? Color32.White;
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        mesh.Colors = [c, c, c, c];
        // The two triangles share the diagonal from corner 0 to corner 2.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A unit cube centred on the origin, each face in its own shade so its shape reads without lighting.</summary>
    public static Mesh Cube()
    {
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Color32[] shades =
        [
            new(255, 138, 31), new(214, 104, 16), new(255, 213, 74), new(160, 96, 30), new(240, 120, 40), new(255, 170, 60),
        ];
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            var normal = n[f];
            // Up must not be parallel to the normal, or the cross product would be zero and the
            // face would shrink to a line; the two Y faces therefore use Z.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, normal);
            int first = vertices.Count;
            foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                // For the +X face, right is (0, 0, -1), so corner (-1, -1) lands at (0.5, -0.5,
                // 0.5) with texture coordinate (0, 0).
                vertices.Add((normal + right * x + up * y) * 0.5f);
                uv.Add(new Vector2((x + 1) / 2, (y + 1) / 2));
                colors.Add(shades[f]);
            }
            // Faces share no vertices, so each keeps its own shade; the second starts at 4 and
            // adds 4, 5, 6, 4, 6, 7.
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        var mesh = new Mesh { Name = "Cube" };
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }
}
