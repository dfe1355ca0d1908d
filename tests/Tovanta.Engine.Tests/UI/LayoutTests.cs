using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class LayoutTests
{
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // A 400x200 window; the object sits directly under the canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 150, 75, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 290, 130, 100, 50)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0, 0, 100, 50, 200, 50, 100, 50)]
    // Stretched across the width, fixed height at the top, inset by -20 in total.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 5, -20, 40, 10, 5, 380, 40)]
    // Stretched both ways: the size delta is added to the parent's size.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -60, 20, 30, 360, 140)]
    public void Anchors_pivot_and_size_delta_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var t = new TestEngine(400, 200);
        var canvas = t.Canvas();
        var o = new SceneObject("O", canvas);
        var r = o.Transform;
        r.AnchorMin = new(minX, minY); r.AnchorMax = new(maxX, maxY); r.Pivot = new(pivX, pivY);
        r.AnchoredPosition = new(posX, posY); r.SizeDelta = new(sdX, sdY);
        t.Frame();
        AssertRect(new RectF(x, y, w, h), r.WorldRect);
    }

    [Fact]
    public void Stretch_fills_the_parent_less_its_insets_and_follows_a_resize()
    {
        using var t = new TestEngine(400, 200);
        var canvas = t.Canvas();
        var o = new SceneObject("O", canvas);
        o.Transform.Stretch(10, 20, 30, 40);
        t.Frame();
        AssertRect(new RectF(10, 20, 360, 140), o.Transform.WorldRect);

        t.Engine.Screen.Orientation = ScreenOrientation.Portrait;
        t.Frame();
        AssertRect(new RectF(10, 20, 540 - 40, 960 - 60), o.Transform.WorldRect);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_nests()
    {
        using var t = new TestEngine(400, 200);
        var canvas = t.Canvas();
        // Doubled about its centre: the centre stays where it was.
        var centred = new SceneObject("Centred", canvas);
        centred.Transform.Place(new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        centred.Transform.LocalScale = new(2, 2, 1);
        var inCentre = new SceneObject("InCentre", centred);
        inCentre.Transform.Place(new(0.5f, 0.5f), Vector2.Zero, new(50, 50));

        // Doubled about its top-left corner, holding a child halved about its own bottom-right.
        var corner = new SceneObject("Corner", canvas);
        corner.Transform.Place(Vector2.Zero, Vector2.Zero, new(100, 100));
        corner.Transform.LocalScale = new(2, 2, 1);
        var halved = new SceneObject("Halved", corner);
        halved.Transform.Place(Vector2.One, Vector2.Zero, new(50, 50));
        halved.Transform.LocalScale = new(0.5f, 0.5f, 1);
        t.Frame();

        AssertRect(new RectF(0, 0, 400, 200), centred.Transform.WorldRect);
        AssertRect(new RectF(150, 50, 100, 100), inCentre.Transform.WorldRect);
        AssertRect(new RectF(0, 0, 200, 200), corner.Transform.WorldRect);
        AssertRect(new RectF(150, 150, 50, 50), halved.Transform.WorldRect);
        Assert.Equal(2, inCentre.Transform.WorldScale, 3);
        Assert.Equal(1, halved.Transform.WorldScale, 3);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_skips_hidden_and_ignored_children_and_fits_its_height()
    {
        using var t = new TestEngine(400, 800);
        var canvas = t.Canvas();
        var grid = new SceneObject("Grid", canvas);
        grid.Transform.AnchorMin = Vector2.Zero; grid.Transform.AnchorMax = new(1, 0); grid.Transform.Pivot = Vector2.Zero;
        grid.Transform.SizeDelta = new(0, 10);
        grid.AddComponent(new GridLayoutGroup
        {
            CellSize = new(100, 50), CellSpacing = new(10, 5), ColumnCount = 3, CenterColumns = false,
            PaddingLeft = 8, PaddingTop = 8, PaddingBottom = 8, FitContent = true,
        });
        var cells = new List<SceneObject>();
        for (int i = 0; i < 12; i++) cells.Add(new SceneObject("Cell" + i, grid));
        cells[3].SetActive(false);
        cells[4].AddComponent(new LayoutIgnore());
        t.Frame();

        var placed = cells.Where((_, i) => i is not 3 and not 4).ToList();
        for (int i = 0; i < placed.Count; i++)
            AssertRect(new RectF(8 + i % 3 * 110, 8 + i / 3 * 55, 100, 50), placed[i].Transform.WorldRect);
        // Ten cells in four rows.
        AssertRect(new RectF(0, 0, 400, 8 + 8 + 4 * 50 + 3 * 5), grid.Transform.WorldRect);

        foreach (var c in placed.Skip(7)) t.Scene.Destroy(c);
        t.Frame();
        Assert.Equal(8 + 8 + 3 * 50 + 2 * 5, grid.Transform.WorldRect.Height, 2);
    }

    [Fact]
    public void Grid_centres_its_columns_in_the_width()
    {
        using var t = new TestEngine(400, 800);
        var canvas = t.Canvas();
        var grid = new SceneObject("Grid", canvas);
        grid.Transform.Stretch();
        grid.AddComponent(new GridLayoutGroup { CellSize = new(100, 100), CellSpacing = new(20, 0), ColumnCount = 3 });
        var first = new SceneObject("First", grid);
        t.Frame();
        // 3 * 100 + 2 * 20 = 340 used of 400.
        Assert.Equal(30, first.Transform.WorldRect.X, 2);
    }

    [Fact]
    public void Horizontal_and_vertical_groups_fit_their_children()
    {
        using var t = new TestEngine(400, 800);
        var canvas = t.Canvas();
        var row = new SceneObject("Row", canvas);
        row.Transform.Place(Vector2.Zero, Vector2.Zero, new(10, 60));
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 5, PaddingLeft = 2, PaddingRight = 3, FitContent = true });
        var items = new[] { 30f, 40f, 50f }.Select((w, i) =>
        {
            var o = new SceneObject("H" + i, row);
            o.Transform.SizeDelta = new(w, 20 + i * 10);
            return o;
        }).ToList();

        var column = new SceneObject("Column", canvas);
        column.Transform.Place(Vector2.Zero, new(0, 100), new(200, 10));
        column.AddComponent(new VerticalLayoutGroup { Spacing = 4, PaddingTop = 1, PaddingBottom = 2, PaddingLeft = 6, PaddingRight = 4, FitContent = true });
        var rows = new[] { 10f, 20f, 30f }.Select((h, i) =>
        {
            var o = new SceneObject("V" + i, column);
            o.Transform.SizeDelta = new(5, h);
            return o;
        }).ToList();
        t.Frame();

        Assert.Equal(2 + 30 + 5 + 40 + 5 + 50 + 3, row.Transform.WorldRect.Width, 2);
        AssertRect(new RectF(2, 20, 30, 20), items[0].Transform.WorldRect);
        AssertRect(new RectF(37, 15, 40, 30), items[1].Transform.WorldRect);
        AssertRect(new RectF(82, 10, 50, 40), items[2].Transform.WorldRect);

        Assert.Equal(1 + 10 + 4 + 20 + 4 + 30 + 2, column.Transform.WorldRect.Height, 2);
        AssertRect(new RectF(6, 101, 190, 10), rows[0].Transform.WorldRect);
        AssertRect(new RectF(6, 115, 190, 20), rows[1].Transform.WorldRect);
        AssertRect(new RectF(6, 139, 190, 30), rows[2].Transform.WorldRect);
    }

    // 1080x960 against a 1080x1920 reference: the width says 1, the height says 0.5.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.70710677f)]
    [InlineData(1f, 0.5f)]
    public void Canvas_scaler_matches_width_height_or_between(float match, float expected)
    {
        using var t = new TestEngine(1080, 960);
        var canvas = t.Canvas();
        var scaler = canvas.AddComponent(new CanvasScaler { ReferenceResolution = new(1080, 1920), MatchWidthOrHeight = match });
        var box = new SceneObject("Box", canvas);
        box.Transform.Place(Vector2.One, Vector2.Zero, new(100, 100));
        t.Frame();

        Assert.Equal(expected, scaler.ScaleFactor(1080, 960), 4);
        Assert.Equal(100 * expected, box.Transform.WorldRect.Width, 2);
        // Anchored to the bottom-right corner, it ends at the window's corner whatever the scale.
        Assert.Equal(1080, box.Transform.WorldRect.Right, 2);
        Assert.Equal(960, box.Transform.WorldRect.Bottom, 2);
        Assert.Equal(1080 / expected, canvas.Transform.Rect.Width, 1);
    }
}
