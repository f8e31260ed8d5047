/*
 * Runs the layout rules over one main panel whose height differs from the reference height.
 * FitMainPanel gathers the panel's items and puts them back to their designed layout. It then runs
 * "grow" on a taller panel or the chain from "raise" to "overflow" on a shorter one. The rules
 * hand each other no results: each reads and changes the live transforms, so a later rule measures
 * what earlier ones left and the order matters. Place counts from the designed position and
 * discards earlier moves, while MoveBy adds to them. Y grows upwards, and an item's role comes
 * from its vertical anchors alone.
 */
using System.Globalization;
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Fit;

// The main panels: the chain of layout rules run over a panel shorter or taller than designed.
public sealed partial class CanvasFit
{
    /// <summary>
    /// How many stretched containers, one inside another, Collect enters below the panel. The
    /// contents of a fourth are left out of the fitting.
    /// </summary>
    private const int NestedBackdrops = 3;

    /// <summary>A measured item of a panel; its box is re-measured whenever a rule looks.</summary>
    private sealed class Panel(RectTransform rt)
    {
        public RectTransform Rt { get; } = rt;
        public List<RectTransform> Items { get; } = new();
        public float Width => Rt.Rect.Width;
        public float Height => Rt.Rect.Height;
        /// <summary>
        /// Read live in the panel's own space, the space Box measures in, so edges and item boxes
        /// compare directly.
        /// </summary>
        public float Top => Rt.Rect.YMax;
        public float Bottom => Rt.Rect.YMin;
        public Rect Box(RectTransform item) => FitBox.SelfBounds(Rt, item);
        /// <summary>
        /// Evaluated again at each enumeration. The rules change positions, sizes, scales and
        /// sibling order but no anchors, so an item keeps its kind for the whole pass.
        /// </summary>
        public IEnumerable<RectTransform> Where(Func<RectTransform, bool> kind) => Items.Where(kind);
    }

    private static void FitMainPanel(RectTransform rt)
    {
        var panel = new Panel(rt);
        Collect(panel, rt, NestedBackdrops);
        if (panel.Items.Count < 2) return;
        // From the designed layout: positions, heights, the scales "squeeze" set and the panel's own scale.
        RestoreScale(rt);
        foreach (var item in panel.Items)
        {
            Place(item, 0);
            RestoreHeight(item);
            RestoreScale(item);
        }
        float gap = panel.Width * GapContent;
        // Positive on a short panel, negative on a tall one: with a reference of 1920, a height of
        // 1700 gives 220 and takes the chain below, while 2200 gives -280 and lets lists grow by
        // up to 280. Within one unit nothing more is done.
        float deficit = _referenceHeight - panel.Height;
        if (deficit < -1)
        {
            Run("grow", panel, () => GrowBottomLists(panel, gap, -deficit));
            return;
        }
        if (deficit <= 1) return;
        Run("raise", panel, () => RaiseHeaders(panel));
        // "lift" goes before "relax" because "relax" measures the headers where "lift" left them
        // and may raise one further.
        Run("lift", panel, () => LiftHeaders(panel, gap, deficit / 2));
        Run("relax", panel, () => RelaxCentered(panel, gap, deficit / 2));
        Run("compact", panel, () => CompactTopRows(panel, gap));
        Run("shrinkb", panel, () => ShrinkBottomBlocks(panel, gap, deficit));
        Run("squeeze", panel, () => ShrinkSqueezed(panel, gap, deficit));
        Run("respace", panel, () => RespaceCentered(panel));
        // Last, because it measures the extent left by all the other moves.
        Run("overflow", panel, () => FitOverflow(panel, gap));
    }

    /// <summary>
    /// Each rule is guarded on its own: an exception is logged, and the next rule goes on from
    /// whatever the failed one had already changed.
    /// </summary>
    private static void Run(string rule, Panel panel, Action body) => Guard(rule, panel.Rt, body);

    /// <summary>
    /// Items are the first non-stretched elements met on the way down. A stretched container is
    /// only passed through, its children being measured in the panel's space, and the children of
    /// an item are not visited, so moving one item never carries another along.
    /// </summary>
    private static void Collect(Panel panel, RectTransform parent, int backdrops)
    {
        foreach (var child in parent.Children)
        {
            if (child is not RectTransform rt || rt.IsDestroyed || !rt.GameObject.ActiveSelf) continue;
            if (IsBackdrop(rt))
            {
                if (backdrops > 0) Collect(panel, rt, backdrops - 1);
                continue;
            }
            if (Measure(panel.Rt, rt, out _)) panel.Items.Add(rt);
        }
    }

    /// <summary>
    /// Boxes that touch or overlap by up to one unit do not count: 0 to 100 against 99.5 to 200 is
    /// no overlap.
    /// </summary>
    private static bool OverlapY(Rect a, Rect b) => a.YMin < b.YMax - 1 && b.YMin < a.YMax - 1;

    /// <summary>Whether <paramref name="x"/> comes earlier than <paramref name="h"/> among the same parent's children.</summary>
    private static bool Earlier(Transform x, Transform h) =>
        ReferenceEquals(x.Parent, h.Parent) && x.GetSiblingIndex() < h.GetSiblingIndex();

    /// <summary>Sets the height from the designed one, keeping the bottom edge where the designed layout has it.</summary>
    private static void SetHeightFromBottom(RectTransform rt, float height)
    {
        var size = OriginSize(rt);
        float dh = height - size.Y;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        // A taller element also extends below its pivot, so it is raised by that share: from 300
        // to 400 with pivot 0.5 the bottom would sink 50, and it is placed 50 higher. The height
        // is written as the size delta, which holds only for elements whose vertical anchors
        // coincide, as with the bottom-pinned items passed here.
        Place(rt, dh * rt.Pivot.Y);
    }

    // "grow": a bottom list on a tall panel takes the surplus, up to a gap below the header above it.
    private static void GrowBottomLists(Panel panel, float gap, float surplus)
    {
        foreach (var item in panel.Where(IsPinnedBottom).ToList())
        {
            if (item.GameObject.GetComponentInChildren<ScrollRect>(includeInactive: true) is null) continue;
            if (OriginSize(item).Y < 0.2f * panel.Height) continue;
            var box = panel.Box(item);
            float? edge = LowestBottom(panel, IsPinnedTop, box);
            // Without a header over it the list has no upper limit to grow to, so it keeps its
            // height.
            if (edge is null) continue;
            // With a header bottom at 700, a list top at 400, a gap of 28.8 and a surplus of 280,
            // the list grows by 271.2. A header already closer than the gap makes this negative,
            // and the list is skipped.
            float dy = MathF.Min(surplus, edge.Value - gap - box.YMax);
            if (dy <= 1) continue;
            SetHeightFromBottom(item, OriginSize(item).Y + dy);
            Report("fit_main_grow", item, dy, panel.Width);
        }
    }

    // "raise": a small header under a large control drawn after it is drawn over it instead.
    private static void RaiseHeaders(Panel panel)
    {
        foreach (var h in panel.Where(IsPinnedTop).ToList())
        {
            var hb = panel.Box(h);
            foreach (var x in panel.Items)
            {
                // Sibling order decides what is drawn on top only within one parent, so just later
                // siblings of the header matter.
                if (!IsCentred(x) || !ReferenceEquals(x.Parent, h.Parent) || x.GetSiblingIndex() <= h.GetSiblingIndex()) continue;
                var xb = panel.Box(x);
                if (!FitBox.OverlapX(hb, xb) || !OverlapY(hb, xb) || xb.Height <= 2 * hb.Height) continue;
                h.SetSiblingIndex(x.GetSiblingIndex());
                Report("fit_raise", h, 0, panel.Width);
                break;
            }
        }
    }

    // "lift": a header crowded by the content below it goes up into the free space above it.
    private static void LiftHeaders(Panel panel, float gap, float drop)
    {
        foreach (var h in panel.Where(IsPinnedTop).ToList())
        {
            var hb = panel.Box(h);
            // Becomes the highest top edge among the centred items wholly under the header. If it
            // stays infinite there is nothing to move away from.
            float below = float.NegativeInfinity;
            foreach (var x in panel.Where(IsCentred))
            {
                var xb = panel.Box(x);
                if (FitBox.OverlapX(hb, xb) && xb.YMax <= hb.YMin) below = MathF.Max(below, xb.YMax);
            }
            if (float.IsNegativeInfinity(below)) continue;
            float space = hb.YMin - below;
            // Only a crowded header moves: for a drop of 100 and a gap of 28.8 the distance must
            // be under 58.8.
            if (space <= 1 || space >= drop * BreakShare + gap) continue;
            float ceiling = Ceiling(panel, h, hb);
            float dy = Mathf.Clamp(ceiling - gap - hb.YMax, 0, drop);
            if (dy <= 1) continue;
            MoveBy(h, dy);
            Report("fit_head_up", h, dy, panel.Width);
        }
    }

    /// <summary>The lowest bottom edge of the other items overlapping the header horizontally and wholly above it, or the panel top.</summary>
    private static float Ceiling(Panel panel, RectTransform h, Rect hb)
    {
        float ceiling = panel.Top;
        foreach (var o in panel.Items)
        {
            if (ReferenceEquals(o, h)) continue;
            var ob = panel.Box(o);
            if (FitBox.OverlapX(hb, ob) && ob.YMin >= hb.YMax) ceiling = MathF.Min(ceiling, ob.YMin);
        }
        return ceiling;
    }

    /// <summary>
    /// Looks only at horizontal overlap, so the edge may lie below the top of the given box;
    /// callers read that as no room or as an overlap. Null means no item of that kind shares its
    /// columns.
    /// </summary>
    private static float? LowestBottom(Panel panel, Func<RectTransform, bool> kind, Rect over)
    {
        float? edge = null;
        foreach (var t in panel.Where(kind))
        {
            var tb = panel.Box(t);
            if (FitBox.OverlapX(over, tb)) edge = edge is { } e ? MathF.Min(e, tb.YMin) : tb.YMin;
        }
        return edge;
    }

    // "relax": the centred stack under an overlapped header goes down into the room above the floor.
    private static void RelaxCentered(Panel panel, float gap, float drop)
    {
        RectTransform? header = null;
        Rect hb = default;
        foreach (var h in panel.Where(IsPinnedTop))
        {
            var b = panel.Box(h);
            foreach (var x in panel.Where(IsCentred))
            {
                // An item drawn before the header lies beneath it and does not make the header
                // count as overlapped.
                if (Earlier(x, h)) continue;
                var xb = panel.Box(x);
                float reach = xb.YMax - b.YMin;
                // The item must reach over the header's bottom edge by at least 30 % of its own
                // height but by no more than the drop. An item 200 high has to reach 60 or more.
                if (!FitBox.OverlapX(b, xb) || reach <= 1 || reach > drop || reach < BreakShare * xb.Height) continue;
                // Of several overlapped headers the one with the lowest bottom edge counts, since
                // the stack has to clear that one.
                if (header is null || b.YMin < hb.YMin) { header = h; hb = b; }
                break;
            }
        }
        if (header is null) return;

        var stack = panel.Where(IsCentred).Where(x => panel.Box(x).YMax <= hb.YMax).ToList();
        if (stack.Count == 0) return;
        float floor = panel.Bottom;
        bool anyBottom = false;
        foreach (var p in panel.Where(IsPinnedBottom))
        {
            float top = panel.Box(p).YMax;
            // The first bottom item replaces the panel edge even when it lies lower; after that
            // the highest top wins.
            floor = anyBottom ? MathF.Max(floor, top) : top;
            anyBottom = true;
        }
        float t = stack.Max(x => panel.Box(x).YMax);
        // Only items of at least 8 % of the panel height are kept off the floor, so a small label
        // does not hold the whole stack up. If all are small, the stack's top edge is used.
        var tall = stack.Where(x => panel.Box(x).Height >= 0.08f * panel.Height).ToList();
        float b0 = tall.Count > 0 ? tall.Min(x => panel.Box(x).YMin) : t;

        float down = MathF.Min(hb.YMin - gap - t, 0);
        float room = floor + gap - b0;
        // The stack goes down as far as the header asks, but stops a gap above the floor. With the
        // header bottom at 500, stack top 560, gap 28.8, floor -600 and lowest tall edge -540, it
        // needs -88.8 but has only -31.2. The missing 57.6 is then sought by raising the header.
        float move = MathF.Max(down, room);
        if (move - down > 1)
        {
            float lift = MathF.Min(move - down, Ceiling(panel, header, hb) - gap - hb.YMax);
            if (lift > 1)
            {
                // From where the header stands, so a lift that "lift" made in this pass is kept.
                MoveBy(header, lift);
                hb = panel.Box(header);
                Report("fit_main_top_up", header, lift, panel.Width);
                down = MathF.Min(hb.YMin - gap - t, 0);
                move = MathF.Max(down, room);
            }
        }
        if (MathF.Abs(move) <= 1) return;
        foreach (var x in stack)
        {
            // Earlier rules move only headers, so the designed position is also where each centred
            // item stands now.
            Place(x, move);
            Report("fit_main_stack", x, move, panel.Width);
        }
        float still = stack.Max(x => panel.Box(x).YMax) - hb.YMin;
        if (still > 1) Report("fit_main_still_tight", header, still, panel.Width);
    }

    // "compact": rows of top items move up into the gaps between them, as far as the bottom items need.
    private static void CompactTopRows(Panel panel, float gap)
    {
        var tops = panel.Where(IsPinnedTop).Select(x => (Item: x, Box: panel.Box(x))).ToList();
        if (tops.Count < 2) return;
        tops.Sort((a, b) => b.Box.YMax.CompareTo(a.Box.YMax));
        var rows = new List<(List<RectTransform> Items, float Top, float Bottom)>();
        foreach (var (item, box) in tops)
        {
            // A row lasts as long as the next item's top reaches its lowest bottom edge: 900 to
            // 800 and 850 to 760 share a row, while 700 to 650 starts another.
            if (rows.Count == 0 || box.YMax < rows[^1].Bottom) rows.Add(([item], box.YMax, box.YMin));
            else
            {
                var row = rows[^1];
                row.Items.Add(item);
                rows[^1] = (row.Items, row.Top, MathF.Min(row.Bottom, box.YMin));
            }
        }
        if (rows.Count < 2) return;

        float need = 0;
        foreach (var p in panel.Where(IsPinnedBottom))
        {
            var pb = panel.Box(p);
            // The largest rise any top item needs to clear the bottom items under it by a gap.
            foreach (var (_, tb) in tops)
                if (FitBox.OverlapX(pb, tb)) need = MathF.Max(need, pb.YMax - tb.YMin + gap);
        }
        if (need <= 1) return;

        float lift = 0;
        for (int i = 1; i < rows.Count; i++)
        {
            float space = rows[i - 1].Bottom + lift - rows[i].Top - gap;
            // The lift carries over from row to row, and the first row stays put. With a need of
            // 50, a gap of 28.8 and distances of 60 and 50 between rows, the second row rises 31.2
            // and the third the full 50.
            if (lift < need && space > 0) lift += MathF.Min(space, need - lift);
            if (lift <= 1) continue;
            foreach (var item in rows[i].Items) MoveBy(item, lift);
            Report("fit_compact_top", rows[i].Items[0], lift, panel.Width);
        }
    }

    // "shrinkb": a large bottom block overlapped by a header above it gives up height.
    private static void ShrinkBottomBlocks(Panel panel, float gap, float deficit)
    {
        foreach (var item in panel.Where(IsPinnedBottom).ToList())
        {
            float designed = OriginSize(item).Y;
            if (designed < 0.25f * panel.Height) continue;
            var box = panel.Box(item);
            float? edge = LowestBottom(panel, IsPinnedTop, box);
            if (edge is null) continue;
            float overlap = box.YMax - edge.Value;
            // The short panel brings top and bottom items closer by the deficit, so a larger
            // overlap is not its doing and is left alone.
            if (overlap <= 1 || overlap > deficit) continue;
            // At most half the height is given up: a block of 600 overlapped by 100 becomes 471.2
            // with a gap of 28.8, but overlapped by 400 it stops at 300.
            float height = MathF.Max(designed - overlap - gap, designed / 2);
            if (height >= designed - 1) continue;
            SetHeightFromBottom(item, height);
            Report("fit_main_shrink", item, height - designed, panel.Width);
        }
    }

    // "squeeze": a large control in too narrow a band is scaled down and centred in the band.
    private static void ShrinkSqueezed(Panel panel, float gap, float deficit)
    {
        foreach (var item in panel.Where(IsCentred).ToList())
        {
            if (item.GameObject.GetComponentInChildren<Selectable>() is null) continue;
            RestoreScale(item);
            var box = panel.Box(item);
            if (box.Height < 0.15f * panel.Height) continue;
            float middle = box.Center.Y;
            float above = panel.Top, below = panel.Bottom;
            foreach (var t in panel.Where(IsPinnedTop))
            {
                var tb = panel.Box(t);
                // The control's middle decides the side: a header reaching below it does not bound
                // the band, nor does a bottom item reaching above it.
                if (FitBox.OverlapX(box, tb) && tb.YMin >= middle) above = MathF.Min(above, tb.YMin);
            }
            foreach (var p in panel.Where(IsPinnedBottom))
            {
                var pb = panel.Box(p);
                if (FitBox.OverlapX(box, pb) && pb.YMax < middle) below = MathF.Max(below, pb.YMax);
            }
            float band = above - below;
            float usable = band - 2 * gap;
            float height = box.Height;
            if (usable <= 1 || usable >= height) continue;
            // The control loses no more height than the panel did: at 500 high with 342.4 usable
            // and a deficit of 100, the target is 400 and the factor 0.8.
            float target = MathF.Max(usable, height - deficit);
            if (target >= height - 1) continue;
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "CanvasFit/squeeze: {0} высота={1:0} полоса={2:0} с_просветами={3:0} дефицит={4:0} цель={5:0}",
                item.GameObject.Name, height, band, usable, deficit, target));
            float k = Mathf.Clamp(target / height, 0.5f, 1f);
            var s = OriginScale(item);
            item.LocalScale = new Vector3(s.X * k, s.Y * k, s.Z);
            // Measured again, since scaling about the pivot can shift the centre as well as the
            // height.
            var now = panel.Box(item);
            // Centred from where it stands, so a move "relax" made in this pass counts.
            FitBox.MoveY(panel.Rt, item, (above + below) / 2 - now.Center.Y);
            Report("fit_squeezed", item, usable - now.Height, panel.Width);
        }
    }

    // "respace": centred items that overlap on a short panel go back to their designed distance from its middle.
    private static void RespaceCentered(Panel panel)
    {
        float deficit = _referenceHeight - panel.Height;
        if (deficit <= 1) return;
        var centred = panel.Where(IsCentred).ToList();
        if (centred.Count < 2) return;
        var boxes = centred.Select(panel.Box).ToList();
        // An anchor's distance from the panel's middle shrinks with the height, and this gives
        // back the lost part: at a deficit of 200, an anchor at 0.7 moves up 40 and one at 0.3
        // moves down 40.
        var shifts = centred.Select(x => deficit * (x.AnchorMin.Y - 0.5f)).ToList();
        bool found = false;
        for (int i = 0; i < centred.Count && !found; i++)
            for (int j = i + 1; j < centred.Count && !found; j++)
            {
                if (!FitBox.OverlapX(boxes[i], boxes[j]) || !OverlapY(boxes[i], boxes[j])) continue;
                var a = Shifted(boxes[i], shifts[i]);
                var b = Shifted(boxes[j], shifts[j]);
                // One pair that overlaps now and would come apart is enough to shift the whole
                // group.
                if (!OverlapY(a, b)) found = true;
            }
        if (!found) return;
        // Replaces the positions "relax" and "squeeze" gave these items; a scale set by "squeeze"
        // stays.
        for (int i = 0; i < centred.Count; i++) Place(centred[i], shifts[i]);
        Report("fit_respaced", panel.Rt, deficit, panel.Width);
    }

    private static Rect Shifted(Rect r, float dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    // "overflow": content reaching past the panel's edges shrinks the whole panel a little, never much.
    private static void FitOverflow(Panel panel, float gap)
    {
        var rt = panel.Rt;
        var scale = rt.LocalScale;
        // The factor set below is absolute, so the panel is first brought to a scale of 1.
        if (scale.X != 1 || scale.Y != 1) rt.LocalScale = new Vector3(1, 1, scale.Z);
        var centre = rt.Rect.Center.Y;
        float reach = 0;
        foreach (var item in panel.Items)
        {
            var b = panel.Box(item);
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(b.YMax - centre), MathF.Abs(b.YMin - centre)));
        }
        float half = panel.Height / 2;
        if (reach <= half) return;
        // With half the height at 850 and a gap of 28.8, a reach of 900 gives 0.912 and is
        // applied. A reach of 1000 gives 0.821, below the 0.85 limit, so it is only logged.
        float k = (half - gap) / reach;
        if (k < 0.85f) Report("fit_overflow_skipped", rt, reach - half, panel.Width);
        else if (k < 1)
        {
            rt.LocalScale = new Vector3(k, k, scale.Z);
            Report("fit_overflow", rt, reach - half, panel.Width);
        }
    }
}
