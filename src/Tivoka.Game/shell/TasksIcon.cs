/*
 * Create samples the picture once per pixel through At, then uploads the pixels to a texture and
 * wraps it in a sprite. At tests fixed shapes, built from InRounded and NearSegment, and returns
 * the first hit. The shape coordinates are written for a 96 by 96 canvas, so changing Size alone
 * crops or pads the drawing instead of scaling it.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the clipboard-with-a-tick picture of the tasks menu row, drawn in code.</summary>
public static class TasksIcon
{
    public const int Size = 96;

    private static readonly Color32 Board = new(196, 148, 96, 255);
    private static readonly Color32 Paper = new(248, 248, 250, 255);
    private static readonly Color32 Clip = new(150, 106, 62, 255);
    private static readonly Color32 Line = new(176, 182, 196, 255);
    private static readonly Color32 Check = new(64, 190, 96, 255);

    public static Sprite Create()
    {
        var pixels = new Color32[Size * Size];
        // Pixels are stored row by row from the bottom; the added 0.5 samples each pixel at its
        // centre.
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                pixels[y * Size + x] = At(x + 0.5f, y + 0.5f);
        var texture = new Texture2D(Size, Size)
        {
            Name = "TasksIcon",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>The colour at a point, y up; later shapes lie on top of earlier ones.</summary>
    private static Color32 At(float px, float py)
    {
        var p = new Vector2(px, py);
        // The topmost shape must be tested first because the first hit wins. The two strokes share
        // the point (66, 16), the tick's lowest corner.
        if (NearSegment(p, new(52, 30), new(66, 16), 5) || NearSegment(p, new(66, 16), new(84, 46), 5)) return Check;
        if (InRounded(px, py, 28, 56, 60, 62, 2) || InRounded(px, py, 28, 42, 68, 48, 2) || InRounded(px, py, 28, 28, 52, 34, 2))
            return Line;
        if (InRounded(px, py, 34, 78, 62, 90, 4)) return Clip;
        if (InRounded(px, py, 18, 12, 78, 74, 6)) return Paper;
        if (InRounded(px, py, 10, 6, 86, 84, 10)) return Board;
        return Color32.Clear;
    }

    /// <summary>
    /// Measures how far the point reaches into a corner zone; on straight edges one distance is 0.
    /// For the board, (10.5, 6.5) gives 9.5 both ways, 180.5 &gt; 100, so it is outside.
    /// </summary>
    private static bool InRounded(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        if (px < x0 || px > x1 || py < y0 || py > y1) return false;
        var dx = MathF.Max(0, MathF.Max(x0 + r - px, px - (x1 - r)));
        var dy = MathF.Max(0, MathF.Max(y0 + r - py, py - (y1 - r)));
        return dx * dx + dy * dy <= r * r;
    }

    private static bool NearSegment(Vector2 p, Vector2 a, Vector2 b, float distance)
    {
        var ab = b - a;
        // Clamping to 0..1 picks the nearest point on the segment itself, which rounds the
        // stroke's ends. The ends a and b must differ, as the squared length is the divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= distance * distance;
    }
}
