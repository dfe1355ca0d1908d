using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class GridWindowTests
{
    /// <summary>A 400 x 400 masked viewport scrolling a grid of 100 x 100 cells, four to a row.</summary>
    private static (TestEngine T, ScrollRect Scroll, SceneObject Content) Grid(int cells)
    {
        var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var view = new SceneObject("View", canvas);
        view.Transform.Stretch();
        view.AddComponent(new RectMask());
        var scroll = view.AddComponent(new ScrollRect { Vertical = true });
        var content = new SceneObject("Content", view);
        content.Transform.AnchorMin = Vector2.Zero; content.Transform.AnchorMax = new(1, 0); content.Transform.Pivot = Vector2.Zero;
        content.Transform.SizeDelta = new(0, (cells + 3) / 4 * 100);
        content.AddComponent(new GridLayoutGroup { CellSize = new(100, 100), ColumnCount = 4, CenterColumns = false });
        scroll.Content = content.Transform;
        for (int i = 0; i < cells; i++)
        {
            var c = new SceneObject("Cell" + i, content);
            c.AddComponent(new Image());
        }
        t.Frame();
        return (t, scroll, content);
    }

    private static string? NameAt(TestEngine t, float x, float y) => t.Engine.Ui.HitTest(new Vector2(x, y))?.Owner.Name;

    [Fact]
    public void A_long_grid_draws_and_hits_only_the_rows_in_view_and_they_follow_the_scroll()
    {
        var (t, scroll, _) = Grid(5000);
        using var _t = t;
        Assert.Equal("Cell0", NameAt(t, 10, 10));
        Assert.Equal("Cell15", NameAt(t, 390, 390));

        // Scroll to row 600: cells 2400.. are in view, placed where the scroll put them.
        scroll.NormalizedPosition = new Vector2(0, 600 * 100f / (1250 * 100 - 400));
        t.Frame();
        t.Frame();
        Assert.Equal("Cell2400", NameAt(t, 10, 10));
        Assert.Equal("Cell2403", NameAt(t, 390, 10));

        // Back to the top: cells that were in view are not left standing where they were.
        scroll.NormalizedPosition = Vector2.Zero;
        t.Frame();
        t.Frame();
        Assert.Equal("Cell0", NameAt(t, 10, 10));
        Assert.Equal("Cell5", NameAt(t, 110, 110));
    }

    [Fact]
    public void A_hidden_cell_makes_the_grid_place_the_rest_in_order_again()
    {
        var (t, _, content) = Grid(12);
        using var _t = t;
        content.Children[1].SetActive(false);
        t.Frame();
        t.Frame();
        Assert.Equal("Cell2", NameAt(t, 110, 10));
        Assert.Equal("Cell5", NameAt(t, 10, 110));
        content.Children[1].SetActive(true);
        t.Frame();
        t.Frame();
        Assert.Equal("Cell1", NameAt(t, 110, 10));
    }
}
