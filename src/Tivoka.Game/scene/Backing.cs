using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Scene;

/// <summary>
/// A page's card drawn behind a run of the page's own stacked rows: once the page's stack has
/// placed them, the card reaches from <see cref="first"/>'s top to <see cref="last"/>'s bottom, plus
/// its padding. The rows stay children of the page (the form guards look for them there), so the
/// card cannot hold them; it sits before them, out of the stack. Sits on the page, after its stack.
/// </summary>
public sealed class Backing : Behaviour, ILayoutController
{
    public RectTransform? card;
    public RectTransform? first;
    public RectTransform? last;
    public float paddingTop;
    public float paddingBottom;

    public void SetLayoutHorizontal() { }

    public void SetLayoutVertical()
    {
        if (card is null || first is null || last is null || Transform is not RectTransform page) return;
        // In the page's space, y up; the stack has just placed both rows.
        float top = first.LocalPosition.Y + first.Rect.YMax + paddingTop;
        float bottom = last.LocalPosition.Y + last.Rect.YMin - paddingBottom;
        var anchor = new Vector2(0.5f, 1);
        card.AnchorMin = card.AnchorMax = card.Pivot = anchor;
        card.SizeDelta = new Vector2(card.SizeDelta.X, top - bottom);
        card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, top - page.Rect.YMax);
    }
}
