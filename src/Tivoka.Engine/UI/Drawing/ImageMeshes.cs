using System.Numerics;

namespace Tivoka.Engine;

/// <summary>Builders of an image's geometry in rect space: nine-slice grids and fills.</summary>
internal static class ImageMeshes
{
    // Corners of the unit square in clockwise order (y up): bottom-left, top-left, top-right, bottom-right.
    private static readonly Vector2[] Corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    // Per origin (bottom, right, top, left): the direction it points and the first corner a sweep passes.
    private static readonly Vector2[] OriginDirections = [new(0, -1), new(1, 0), new(0, 1), new(-1, 0)];
    private static readonly int[] FirstCornerClockwise = [0, 3, 2, 1];
    private static readonly int[] FirstCornerCounterClockwise = [3, 2, 1, 0];

    /// <summary>
    /// A 4×4 grid at 0, L, W−R, W (and likewise vertically) with texture coordinates outer, inner,
    /// inner, outer. Borders too wide for the rectangle shrink in proportion.
    /// </summary>
    public static void Sliced(UiMesh mesh, Rect rect, Rect uv, Sprite sprite, float unitsPerPixel, bool fillCenter)
    {
        var b = sprite.Border;
        float left = b.X * unitsPerPixel, bottom = b.Y * unitsPerPixel, right = b.Z * unitsPerPixel, top = b.W * unitsPerPixel;
        if (left + right > rect.Width && left + right > 0)
        {
            float k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            float k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        float texW = sprite.Texture.Width, texH = sprite.Texture.Height;
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [uv.XMin, uv.XMin + b.X / texW, uv.XMax - b.Z / texW, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + b.Y / texH, uv.YMax - b.W / texH, uv.YMax];

        int first = mesh.VertexCount;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                mesh.AddVertex(new Vector2(xs[x], ys[y]), new Vector2(us[x], vs[y]));

        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                int bl = first + y * 4 + x, br = bl + 1, tl = bl + 4, tr = tl + 1;
                mesh.AddTriangle(bl, tl, tr);
                mesh.AddTriangle(tr, br, bl);
            }
    }

    /// <summary>A horizontal or vertical fill: the first <paramref name="amount"/> of the rectangle from one end.</summary>
    public static void Linear(UiMesh mesh, Rect rect, Rect uv, float amount, bool vertical, bool fromEnd)
    {
        if (amount <= 0) return;
        Vector2 min = rect.Min, max = rect.Max, uvMin = uv.Min, uvMax = uv.Max;
        int axis = vertical ? 1 : 0;
        float cut = fromEnd ? 1 - amount : amount;
        float pos = Mathf.LerpUnclamped(min[axis], max[axis], cut);
        float tex = Mathf.LerpUnclamped(uvMin[axis], uvMax[axis], cut);
        if (fromEnd) { min[axis] = pos; uvMin[axis] = tex; }
        else { max[axis] = pos; uvMax[axis] = tex; }
        mesh.AddQuad(min, max, uvMin, uvMax);
    }

    /// <summary>
    /// A 360° sweep about the centre. The sweep runs in the unit square, so the angles are those of
    /// the normalised rectangle (an eighth of a turn from the top reaches a corner at any aspect):
    /// a fan from the centre through the origin edge's midpoint, every corner passed, and the
    /// point where the end ray leaves the square, then mapped onto the rectangle.
    /// </summary>
    public static void Radial(UiMesh mesh, Rect rect, Rect uv, float amount, int origin, bool clockwise)
    {
        if (amount <= 0) return;
        if (amount >= 1)
        {
            mesh.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max);
            return;
        }
        origin &= 3;
        var o = OriginDirections[origin];
        var center = new Vector2(0.5f, 0.5f);

        int centerIndex = Add(mesh, rect, uv, center);
        int previous = Add(mesh, rect, uv, center + o * 0.5f);
        int corner = clockwise ? FirstCornerClockwise[origin] : FirstCornerCounterClockwise[origin];
        int step = clockwise ? 1 : 3;
        // Corners sit an eighth of a turn either side of each edge midpoint.
        for (int k = 0; k < 4 && 0.125f + 0.25f * k < amount; k++, corner = (corner + step) & 3)
            previous = Fan(mesh, rect, uv, centerIndex, previous, Corners[corner]);

        float angle = amount * MathF.Tau;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var d = clockwise
            ? new Vector2(o.X * cos + o.Y * sin, -o.X * sin + o.Y * cos)
            : new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
        var end = center + d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
        Fan(mesh, rect, uv, centerIndex, previous, Vector2.Clamp(end, Vector2.Zero, Vector2.One));
    }

    private static int Fan(UiMesh mesh, Rect rect, Rect uv, int center, int previous, Vector2 point)
    {
        int next = Add(mesh, rect, uv, point);
        mesh.AddTriangle(center, previous, next);
        return next;
    }

    private static int Add(UiMesh mesh, Rect rect, Rect uv, Vector2 unit) =>
        mesh.AddVertex(rect.Min + unit * rect.Size, uv.Min + unit * uv.Size);
}
