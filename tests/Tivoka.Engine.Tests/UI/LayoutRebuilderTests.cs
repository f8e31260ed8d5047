/*
 * Checks when the layout pass runs and how much work it does, using Probe children that count
 * their own callbacks. Build puts two probes in a full-screen row with forced expansion off, so a
 * child's left edge is the sum of the preferred widths before it. The tests then change a width,
 * the child list or the screen, advance the host with Step (or force a rebuild), and read
 * positions back through LayoutUi.FromTopLeft. Assertions made before a Step matter as much as
 * those after it, because they show that a change waits for the layout phase.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class LayoutRebuilderTests
{
    /// <summary>Counts what the layout pass does to it; its preferred width follows its own width, like wrapped text's height.</summary>
    private sealed class Probe : Behaviour, ILayoutElement
    {
        public int Calculations;
        public int DimensionChanges;
        public float Width = 100;
        /// <summary>
        /// Stays -1 until the vertical input pass has run, so a real width can be told from "not
        /// calculated yet".
        /// </summary>
        public float HeightSeenWidth = -1;

        public void CalculateLayoutInputHorizontal() => Calculations++;
        /// <summary>
        /// Records the width the rect has at this moment. If vertical input were gathered before
        /// widths were applied, this would hold the old width and PreferredHeight would be wrong.
        /// </summary>
        public void CalculateLayoutInputVertical() => HeightSeenWidth = ((RectTransform)Transform).Size.X;
        public float MinWidth => -1;
        public float PreferredWidth => Width;
        public float FlexibleWidth => -1;
        public float MinHeight => -1;
        public float PreferredHeight => HeightSeenWidth / 10;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;

        protected internal override void OnRectTransformDimensionsChange() => DimensionChanges++;
    }

    /// <summary>A full-screen stretched row with two probes.</summary>
    private static (HorizontalLayoutGroup Row, Probe A, Probe B) Build(HeadlessHost h)
    {
        HorizontalLayoutGroup row = null!;
        Probe a = null!, b = null!;
        h.Load(() =>
        {
            var rt = LayoutUi.Rect("Row", LayoutUi.Canvas(), typeof(HorizontalLayoutGroup));
            rt.Stretch();
            row = rt.GameObject.GetComponent<HorizontalLayoutGroup>()!;
            // With expansion on, spare row width would be shared out among the children and the
            // exact offsets asserted below would no longer hold.
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            a = LayoutUi.Rect("A", rt, typeof(Probe)).GameObject.GetComponent<Probe>()!;
            b = LayoutUi.Rect("B", rt, typeof(Probe)).GameObject.GetComponent<Probe>()!;
        });
        return (row, a, b);
    }

    private static RectTransform Rt(Component c) => (RectTransform)c.Transform;

    [Fact]
    public void SizesAreStaleUntilTheLayoutPhaseUnlessForced()
    {
        using var h = new HeadlessHost();
        var (row, a, b) = Build(h);
        Assert.Equal(new Vector2(100, 100), Rt(a).Size); // as created
        h.Step();
        Assert.Equal(100f, LayoutUi.FromTopLeft(Rt(b)).Left);

        a.Width = 300;
        // Width is a plain field and notifies nobody, so the change has to be announced by hand. B
        // still reads 100 until the Step, then 300.
        LayoutRebuilder.MarkLayoutForRebuild(Rt(a)); // marks the row that contains it
        Assert.Equal(100f, LayoutUi.FromTopLeft(Rt(b)).Left);
        h.Step();
        Assert.Equal(300f, LayoutUi.FromTopLeft(Rt(b)).Left);

        a.Width = 50;
        // Rebuilds at once from the row down, so B is at 50 with no Step in between.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.RectTransform);
        Assert.Equal(50f, LayoutUi.FromTopLeft(Rt(b)).Left);
    }

    [Fact]
    public void HeightsAreCalculatedAfterTheFinalWidths()
    {
        using var h = new HeadlessHost();
        var (_, a, _) = Build(h);
        // Set before the first layout: A must be widened from its initial 100 to 400 before its
        // height is asked for, giving 400 / 10 = 40. A stale width would give 10.
        a.Width = 400;
        h.Step();
        Assert.Equal(400f, a.HeightSeenWidth);
        Assert.Equal(40f, Rt(a).Size.Y);
    }

    [Fact]
    public void ChildListAndActivationChangesRelayoutTheGroup()
    {
        using var h = new HeadlessHost();
        var (row, a, b) = Build(h);
        h.Step();

        var c = LayoutUi.Rect("C", row.Transform, typeof(Probe));
        h.Step();
        Assert.Equal(200f, LayoutUi.FromTopLeft(c).Left);

        // A child with no layout components of its own still counts when it comes and goes.
        var bare = LayoutUi.Rect("Bare", row.Transform);
        // As first sibling with zero width it adds nothing to the offsets, so A stays at 0 while
        // the child list still changes.
        bare.SetAsFirstSibling();
        bare.SizeDelta = new Vector2(0, 0);
        h.Step();
        Assert.Equal(0f, LayoutUi.FromTopLeft(Rt(a)).Left);
        bare.GameObject.SetActive(false);
        // With Bare and A both inactive, B moves to 0 and C follows at 100.
        a.GameObject.SetActive(false);
        h.Step();
        Assert.Equal(0f, LayoutUi.FromTopLeft(Rt(b)).Left);
        Assert.Equal(100f, LayoutUi.FromTopLeft(c).Left);

        Object.Destroy(b.GameObject);
        h.Step(); // destruction runs before the layout phase of the same frame
        Assert.Equal(0f, LayoutUi.FromTopLeft(c).Left);
    }

    [Fact]
    public void ScreenResizeRelaysOutAndSteadyFramesDoNothing()
    {
        using var h = new HeadlessHost(1000, 500);
        var (row, a, b) = Build(h);
        // Right alignment ties the positions to the screen width: two 100-wide children end at
        // 1000, so B starts at 900, and at 700 once the screen is 800 wide.
        row.ChildAlignment = TextAnchor.UpperRight;
        h.Step();
        Assert.Equal(900f, LayoutUi.FromTopLeft(Rt(b)).Left);
        // Baselines taken after the first layout, so later asserts count just the extra passes and
        // not those caused by loading.
        int calculations = a.Calculations, changes = b.DimensionChanges;
        Assert.True(changes > 0);

        h.Run(1);
        Assert.Equal(calculations, a.Calculations);
        Assert.Equal(changes, b.DimensionChanges);

        h.Screen.Width = 800;
        h.Step();
        Assert.Equal(700f, LayoutUi.FromTopLeft(Rt(b)).Left);
        Assert.Equal(calculations + 1, a.Calculations);
        Assert.Equal(changes, b.DimensionChanges); // moved, not resized

        // B goes from 100 to 150 wide and from 10 to 15 high in one pass, yet the callback count
        // rises by one. A is calculated again too, since the whole row is rebuilt.
        b.Width = 150;
        LayoutRebuilder.MarkLayoutForRebuild(Rt(b));
        h.Step();
        Assert.Equal(changes + 1, b.DimensionChanges);
        Assert.Equal(calculations + 2, a.Calculations);
    }

    [Fact]
    public void MarkingAnElementNothingDrivesQueuesNothing()
    {
        using var h = new HeadlessHost();
        RectTransform loose = null!;
        h.Load(() => loose = LayoutUi.Rect("Loose", LayoutUi.Canvas(), typeof(Probe)));
        // Runs the layout phase first, so HasPending afterwards reflects the explicit mark and not
        // work queued by loading.
        h.Step();
        LayoutRebuilder.MarkLayoutForRebuild(loose);
        Assert.False(LayoutRebuilder.HasPending);
    }
}
