/*
 * Checks where UIGrid puts its children and when it does so. Grid builds a 10 by 4 cell grid with
 * named children, a tick runs the first layout, and Cells turns the result into one string to
 * compare. After that first layout, changed settings move nothing until repositionNow is set and a
 * tick passes, whereas AddChild and RemoveChild lay out at once. Rows go downwards, so y falls by
 * 4 per row.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UIGridTests : IDisposable
{
    public UIGridTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private static UIGrid Grid(int children, Action<UIGrid> setup)
    {
        var go = new GameObject("grid");
        var grid = go.AddComponent<UIGrid>();
        grid.cellWidth = 10;
        grid.cellHeight = 4;
        // Runs before the first tick, so the first layout already uses these settings.
        setup(grid);
        for (var i = 0; i < children; i++)
        {
            new GameObject("c" + i).Transform.SetParent(go.Transform, false);
        }
        return grid;
    }

    /// <summary>
    /// Goes through GetChildList, so the string shows which children are listed and in what order,
    /// as well as their positions.
    /// </summary>
    private static string Cells(UIGrid grid) =>
        string.Join(" ", grid.GetChildList().Select(t => $"{t.GameObject.Name}:{t.LocalPosition.x},{t.LocalPosition.y}"));

    /// <summary>
    /// The limit counts columns when horizontal and rows when vertical; 0 means one unbroken line.
    /// The pivot shifts the whole block: five children at three per line span 20 by 4, so Center
    /// moves them by -10, 2 and BottomRight by -20, 4. The short last row is not centred by itself.
    /// </summary>
    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, 2, UIPivot.TopLeft, "c0:0,0 c1:10,0 c2:0,-4 c3:10,-4 c4:0,-8")]
    [InlineData(UIGrid.Arrangement.Vertical, 2, UIPivot.TopLeft, "c0:0,0 c1:0,-4 c2:10,0 c3:10,-4 c4:20,0")]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, UIPivot.TopLeft, "c0:0,0 c1:10,0 c2:20,0 c3:30,0 c4:40,0")]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, UIPivot.Center, "c0:-10,2 c1:0,2 c2:10,2 c3:-10,-2 c4:0,-2")]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, UIPivot.BottomRight, "c0:-20,4 c1:-10,4 c2:0,4 c3:-20,0 c4:-10,0")]
    public void Children_take_rows_and_columns_by_arrangement_line_length_and_pivot(UIGrid.Arrangement arrangement, int perLine, UIPivot pivot, string expected)
    {
        var grid = Grid(5, g =>
        {
            g.arrangement = arrangement;
            g.maxPerLine = perLine;
            g.pivot = pivot;
        });
        EngineLoop.Tick(0.02f);
        Assert.Equal(expected, Cells(grid));
    }

    [Fact]
    public void Inactive_children_leave_gaps_closed_sorting_goes_by_name_and_changes_wait_for_reposition()
    {
        var grid = Grid(0, g => g.maxPerLine = 2);
        foreach (var name in new[] { "b", "a", "c" })
        {
            new GameObject(name).Transform.SetParent(grid.Transform, false);
        }
        grid.Transform.Find("b")!.GameObject.SetActive(false);
        EngineLoop.Tick(0.02f);
        Assert.Equal("a:0,0 c:10,0", Cells(grid));
        // The inactive child was skipped and keeps its old position; it shares 0,0 with "a" only
        // by that.
        Assert.Equal(new Vector3(0, 0, 0), grid.Transform.Find("b")!.LocalPosition);

        grid.sorted = true;
        grid.hideInactive = false;
        EngineLoop.Tick(0.02f);
        // The list follows the new settings at once, while the positions are still those of the
        // first layout.
        Assert.Equal("a:0,0 b:0,0 c:10,0", Cells(grid));
        grid.repositionNow = true;
        EngineLoop.Tick(0.02f);
        Assert.Equal("a:0,0 b:10,0 c:0,-4", Cells(grid));
        // The layout clears the request, so it has to be set again for each later change.
        Assert.False(grid.repositionNow);
        Assert.Equal("b", grid.GetChild(1)!.GameObject.Name);
        Assert.Null(grid.GetChild(3));
    }

    [Fact]
    public void Adding_and_removing_lays_out_again_and_a_list_can_be_emptied()
    {
        var grid = Grid(2, _ => { });
        EngineLoop.Tick(0.02f);
        var extra = new GameObject("z").Transform;
        grid.AddChild(extra);
        // No tick has run since AddChild; the third cell starts at 2 x 10.
        Assert.Equal(new Vector3(20, 0, 0), extra.LocalPosition);
        Assert.True(grid.RemoveChild(grid.Transform.Find("c0")!));
        Assert.False(grid.RemoveChild(new GameObject("free").Transform));
        Assert.Equal("c1:0,0 z:10,0", Cells(grid));

        // What the terrain code does to clear a grid: destroy what it lists, detach the rest.
        foreach (var t in grid.GetChildList())
        {
            EngineObject.Destroy(t.GameObject);
        }
        grid.Transform.DetachChildren();
        EngineLoop.Tick(0.02f);
        Assert.Empty(grid.GetChildList());
        // Passes by not throwing: laying out a grid without children must be harmless.
        grid.Reposition();
    }
}
