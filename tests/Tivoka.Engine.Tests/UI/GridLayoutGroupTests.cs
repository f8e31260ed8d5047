/*
 * Lays out five cells in a grid layout group and compares their rectangles, measured from the
 * grid's top-left corner, with positions worked out by hand. The tests build their scene through
 * Build, which configures the grid while loading and then steps the host once. A test that changes
 * the grid afterwards steps again before it reads positions. Cell size and spacing are fixed, so a
 * column is 110 units apart and a row 60.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.UI;

public sealed class GridLayoutGroupTests
{
    /// <summary>Five 100×50 cells with spacing 10 in a grid of the given width.</summary>
    private static (GridLayoutGroup Grid, RectTransform[] Cells) Build(HeadlessHost h, float width, Action<GridLayoutGroup> configure)
    {
        GridLayoutGroup grid = null!;
        var cells = new RectTransform[5];
        h.Load(() =>
        {
            var rt = LayoutUi.Box("Grid", LayoutUi.Canvas(), width, 400, typeof(GridLayoutGroup));
            grid = rt.GameObject.GetComponent<GridLayoutGroup>()!;
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(10, 10);
            // Runs before the first step, so the first layout already uses the test's settings.
            // The cells start at 1×1, so a measured 100×50 must come from the grid.
            configure(grid);
            for (int i = 0; i < cells.Length; i++) cells[i] = LayoutUi.Box($"C{i}", rt, 1, 1);
        });
        h.Step();
        return (grid, cells);
    }

    /// <summary>
    /// With two fixed rows, five cells need ceil(5 / 2) = 3 columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, 1000f, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 1000f, 3)]
    [InlineData(GridConstraint.Flexible, 0, 350f, 3)]  // (350 + 10) / 110 = 3.27
    [InlineData(GridConstraint.Flexible, 0, 319f, 2)]  // 2.99
    [InlineData(GridConstraint.Flexible, 0, 50f, 1)]   // at least one column
    public void CellsFillRowsOfTheConstrainedColumnCount(GridConstraint constraint, int count, float width, int columns)
    {
        using var h = new HeadlessHost();
        var (_, cells) = Build(h, width, g =>
        {
            g.Constraint = constraint;
            // A count of 0 marks the flexible cases, which leave ConstraintCount untouched.
            if (count > 0) g.ConstraintCount = count;
        });
        // With 3 columns, cell 4 falls in column 4 % 3 = 1 and row 4 / 3 = 1, so at (110, 60).
        for (int i = 0; i < cells.Length; i++)
            Assert.Equal((i % columns * 110f, i / columns * 60f, 100f, 50f), LayoutUi.FromTopLeft(cells[i]));
    }

    [Fact]
    public void StartCornerAndAxisMirrorAndTransposeTheOrder()
    {
        using var h = new HeadlessHost();
        var (grid, cells) = Build(h, 1000, g =>
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.StartCorner = GridCorner.LowerRight;
        });
        // Three rows used; the first cell is at the bottom right of that block.
        Assert.Equal((110f, 120f), (LayoutUi.FromTopLeft(cells[0]).Left, LayoutUi.FromTopLeft(cells[0]).Top));
        Assert.Equal((0f, 120f), (LayoutUi.FromTopLeft(cells[1]).Left, LayoutUi.FromTopLeft(cells[1]).Top));
        // Cell 4 is alone in the last row: row 2 mirrors to row 0 and column 0 to column 1,
        // leaving the top-left slot empty.
        Assert.Equal((110f, 0f), (LayoutUi.FromTopLeft(cells[4]).Left, LayoutUi.FromTopLeft(cells[4]).Top));

        grid.StartCorner = GridCorner.UpperLeft;
        grid.StartAxis = Axis.Vertical;
        // ConstraintCount is still 2 from the setup, so it now means two rows.
        grid.Constraint = GridConstraint.FixedRowCount;
        h.Step();
        // Columns fill first: 0,1 down the first column, 2,3 the second.
        Assert.Equal((0f, 60f), (LayoutUi.FromTopLeft(cells[1]).Left, LayoutUi.FromTopLeft(cells[1]).Top));
        Assert.Equal((110f, 0f), (LayoutUi.FromTopLeft(cells[2]).Left, LayoutUi.FromTopLeft(cells[2]).Top));
        Assert.Equal((220f, 0f), (LayoutUi.FromTopLeft(cells[4]).Left, LayoutUi.FromTopLeft(cells[4]).Top));
    }

    [Fact]
    public void TheUsedBlockIsAlignedAndReportedAsPreferredSize()
    {
        using var h = new HeadlessHost();
        var (grid, cells) = Build(h, 1000, g =>
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.Padding = new RectOffset(20, 0, 10, 0);
            g.ChildAlignment = TextAnchor.MiddleCenter;
        });
        // Block 210×170 inside 980×390 of padded space.
        Assert.Equal((20f + 385f, 10f + 110f), (LayoutUi.FromTopLeft(cells[0]).Left, LayoutUi.FromTopLeft(cells[0]).Top));
        // Preferred size is the used block plus padding, 210 + 20 and 170 + 10, whatever the
        // grid's actual 1000×400.
        Assert.Equal(230f, LayoutUtility.GetPreferredWidth(grid.RectTransform));
        Assert.Equal(180f, LayoutUtility.GetPreferredHeight(grid.RectTransform));
    }
}
