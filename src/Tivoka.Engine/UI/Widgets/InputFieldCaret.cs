/*
 * Draws an input field's caret or selection as screen-space quads. Emit maps the text's caret
 * positions to the screen, then draws one thin bar when start equals end, or splits the range into
 * one run per text line. Highlight turns a run into a rectangle, and Quad applies the alpha and
 * the matrix. Only the field reference is kept between calls.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Draws an input field's caret or its selection highlight, from the caret positions of the
/// field's text, behind the text. Created by the field; not a raycast target.
/// </summary>
internal sealed class InputFieldCaret : Graphic
{
    internal InputField? Field;

    protected internal override void Emit(DrawList list, in UiDrawContext context)
    {
        var field = Field;
        var text = field?.TextComponent;
        if (field is null || text is null || !field.IsFocused || !text.IsActiveAndEnabled) return;
        // Caret positions are in the text's local space; bring them into this object's.
        var toLocal = text.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
        // Row-vector order: text to this object first, then to the screen. Depth is dropped.
        var m = new Matrix3x2(toLocal.M11, toLocal.M12, toLocal.M21, toLocal.M22, toLocal.M41, toLocal.M42) * context.LocalToScreen;
        float alpha = context.Alpha;
        int start = field.SelectionStart, end = field.SelectionEnd;
        if (start == end)
        {
            if (!field.CaretVisible) return;
            // Clamped because the index may exceed the laid-out characters: 5 of 3 draws at 3.
            var c = text.GetCaretPosition(Math.Min(start, text.CharacterCount));
            float w = field.CaretWidth;
            Quad(list, m, context.Clip, c.Position.X - w * 0.5f, c.Position.Y, c.Position.X + w * 0.5f, c.Position.Y + c.Height, field.CaretColor, alpha);
            return;
        }
        end = Math.Min(end, text.CharacterCount);
        var segStart = text.GetCaretPosition(start);
        var prev = segStart;
        for (int i = start + 1; i <= end; i++)
        {
            var p = text.GetCaretPosition(i);
            // A new Y means a new line. For 2 to 6 with the change at 5, the runs are 2–4 and 5–6.
            if (p.Position.Y != segStart.Position.Y)
            {
                Highlight(list, m, context.Clip, segStart, prev, field.SelectionColor, alpha);
                segStart = p;
            }
            prev = p;
        }
        // The loop closes a run only at a line change, so the last one is drawn here.
        Highlight(list, m, context.Clip, segStart, prev, field.SelectionColor, alpha);
    }

    private static void Highlight(DrawList list, Matrix3x2 m, RectInt? clip, CaretPosition from, CaretPosition to, Color color, float alpha)
    {
        // Skips runs without width, such as a selection ending right at a line's start.
        if (to.Position.X <= from.Position.X) return;
        Quad(list, m, clip, from.Position.X, from.Position.Y, to.Position.X, from.Position.Y + from.Height, color, alpha);
    }

    private static void Quad(DrawList list, Matrix3x2 m, RectInt? clip, float x0, float y0, float x1, float y1, Color color, float alpha)
    {
        var c = (color with { A = color.A * alpha }).ToColor32();
        // Corners are transformed one by one, so a rotated field keeps its shape.
        list.AddQuad(null, BlendMode.Alpha, clip,
            Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x1, y1), m),
            Vector2.Transform(new Vector2(x1, y0), m), Vector2.Transform(new Vector2(x0, y0), m),
            Vector2.Zero, Vector2.One, c);
    }
}
