using System.Numerics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Tivoka.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Draws text runs into the frame batch. FontStashSharp rasterises each glyph at the size it has on
/// screen (run size times the transform's scale) and hands over its quad; this class places the quad
/// at the pen position the engine's layout computed from the same metrics, applies the synthetic
/// slant and the transform, and pushes it into the batch with the other geometry.
/// </summary>
internal sealed class TextRenderer(GraphicsDevice device, FontLibrary fonts, FrameBatch batch) : IFontStashRenderer2
{
    private const float ItalicSlant = 0.2f;
    private const float UnderlineOffsetEm = 0.12f;
    private const float StrikeOffsetEm = -0.28f;
    private const float LineThicknessEm = 0.06f;
    private const int MaxBlur = 20;

    // Offsets of the copies that thicken a glyph (dilate, outline): eight compass directions.
    private static readonly Vector2[] Ring = BuildRing();

    // Placement of the glyph FontStashSharp is about to hand over.
    private Vector2 _origin;
    private float _unitsPerPixel;
    private int _rasterAscent;
    private float _slant;
    private Matrix3x2 _transform;
    private XnaRectangle? _clip;
    // The face's gradient while a run's face is drawn: its colours and the line's band in layout space.
    private VerticalGradient? _gradient;
    // A world-space canvas's depth plane in window pixels; null for overlay text.
    private DepthPlane? _depth;
    private float _bandTop, _bandHeight;

    public GraphicsDevice GraphicsDevice => device;

    public void Draw(TextDraw draw, XnaRectangle? clip, DepthPlane? depth = null)
    {
        _depth = depth;
        var m = draw.Transform;
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        if (scale <= 0) return;
        _transform = m;
        _clip = clip;
        var e = draw.Effects;
        var tint = draw.Tint;
        var runs = draw.Runs;
        if (e.HasUnderlay)
        {
            var c = Tinted(e.UnderlayColor, tint);
            int blur = Math.Clamp((int)MathF.Round(e.UnderlaySoftness * scale), 0, MaxBlur);
            for (int i = 0; i < runs.Count; i++)
                DrawRun(runs[i], scale, e.UnderlayOffset, c, e.Dilate + e.UnderlayDilate, blur);
        }
        if (e.HasOutline)
        {
            var c = Tinted(e.OutlineColor, tint);
            for (int i = 0; i < runs.Count; i++)
                DrawRun(runs[i], scale, Vector2.Zero, c, MathF.Max(0, e.Dilate) + e.OutlineWidth * 0.5f, 0);
        }
        _gradient = draw.Gradient;
        try
        {
            for (int i = 0; i < runs.Count; i++)
                DrawRun(runs[i], scale, Vector2.Zero, Tinted(runs[i].Color, tint), MathF.Max(0, e.Dilate), 0);
        }
        finally { _gradient = null; }
    }

    private static XnaColor Tinted(Color32 c, Color tint) =>
        new(c.R / 255f * tint.R, c.G / 255f * tint.G, c.B / 255f * tint.B, c.A / 255f * tint.A);

    private void DrawRun(in TextRun run, float scale, Vector2 offset, XnaColor color, float thicken, int blur)
    {
        if (color.A == 0 || run.Size <= 0 || string.IsNullOrEmpty(run.Text)) return;
        var face = fonts.Face(run.Font);
        var (height, pixelsPerUnit) = face.RasterFor(run.Size * scale);
        var font = face.System.GetFont(height);
        _unitsPerPixel = run.Size / face.UnitsPerEm / pixelsPerUnit;
        _rasterAscent = face.RasterAscent(height);
        _slant = run.Italic ? ItalicSlant : 0;
        var effect = blur > 0 ? FontSystemEffect.Blurry : FontSystemEffect.None;
        if (_gradient is not null)
        {
            float k = run.Size / face.UnitsPerEm;
            _bandTop = run.Baseline.Y - face.AscentUnits * k;
            _bandHeight = MathF.Max(1e-3f, (face.AscentUnits + face.DescentUnits) * k);
        }

        var baseline = run.Baseline + offset;
        var pen = baseline;
        string text = run.Text;
        for (int i = 0; i < text.Length;)
        {
            int len = char.IsSurrogatePair(text, i) ? 2 : 1;
            int cp = len == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            if (!char.IsWhiteSpace(text, i))
            {
                var segment = new StringSegment(text, i, len);
                if (thicken > 0)
                    foreach (var d in Ring)
                    {
                        _origin = pen + d * thicken;
                        font.DrawText(this, segment, XnaVector2.Zero, color, 0, XnaVector2.Zero, null, 0, 0, 0, FontStashSharp.TextStyle.None, effect, blur);
                    }
                _origin = pen;
                font.DrawText(this, segment, XnaVector2.Zero, color, 0, XnaVector2.Zero, null, 0, 0, 0, FontStashSharp.TextStyle.None, effect, blur);
            }
            pen.X += face.AdvanceUnits(cp) * run.Size / face.UnitsPerEm + run.CharacterSpacing;
            i += len;
        }
        if (run.Underline) Line(baseline, pen.X, run.Size * UnderlineOffsetEm, run.Size, color, thicken);
        if (run.Strikethrough) Line(baseline, pen.X, run.Size * StrikeOffsetEm, run.Size, color, thicken);
    }

    private void Line(Vector2 baseline, float endX, float dy, float size, XnaColor color, float thicken)
    {
        float half = size * LineThicknessEm * 0.5f + thicken;
        float y0 = baseline.Y + dy - half, y1 = baseline.Y + dy + half;
        float x0 = baseline.X - thicken, x1 = endX + thicken;
        batch.AddQuad(batch.White, BlendState.NonPremultiplied, SamplerState.LinearClamp, _clip,
            Vertex(new Vector2(x0, y0), Vector2.Zero, color), Vertex(new Vector2(x1, y0), Vector2.Zero, color),
            Vertex(new Vector2(x0, y1), Vector2.Zero, color), Vertex(new Vector2(x1, y1), Vector2.Zero, color));
    }

    public void DrawQuad(XnaTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        batch.AddQuad(texture, BlendState.NonPremultiplied, SamplerState.LinearClamp, _clip,
            Place(topLeft), Place(topRight), Place(bottomLeft), Place(bottomRight));
    }

    // FontStashSharp's quads are in raster pixels with the line's top at y = 0; the baseline is at its ascent.
    private VertexPositionColorTexture Place(in VertexPositionColorTexture v)
    {
        var local = new Vector2(_origin.X + v.Position.X * _unitsPerPixel, _origin.Y + (v.Position.Y - _rasterAscent) * _unitsPerPixel);
        var color = Shaded(v.Color, local.Y);
        local.X += _slant * (_origin.Y - local.Y);
        var p = Vector2.Transform(local, _transform);
        return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, Z(p)), color, v.TextureCoordinate);
    }

    private VertexPositionColorTexture Vertex(Vector2 local, Vector2 uv, XnaColor color)
    {
        var p = Vector2.Transform(local, _transform);
        return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, Z(p)), Shaded(color, local.Y), new XnaVector2(uv.X, uv.Y));
    }

    // The 2D projection maps z to depth −z (see DrawListRenderer.SetDepth).
    private float Z(Vector2 windowPoint) => _depth is { } plane ? -plane.At(windowPoint.X, windowPoint.Y) : 0;

    /// <summary>The vertex colour times the gradient at that height of the line; colour is linear in y, so per vertex is exact.</summary>
    private XnaColor Shaded(XnaColor c, float layoutY)
    {
        if (_gradient is not { } g) return c;
        var k = g.At((layoutY - _bandTop) / _bandHeight);
        return new XnaColor(c.R / 255f * k.R, c.G / 255f * k.G, c.B / 255f * k.B, c.A / 255f * k.A);
    }

    private static Vector2[] BuildRing()
    {
        var ring = new Vector2[8];
        for (int i = 0; i < 8; i++) ring[i] = new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4));
        return ring;
    }
}
