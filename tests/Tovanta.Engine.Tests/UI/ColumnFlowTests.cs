using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class ColumnFlowTests
{
    // Sections of a home: a tall one first, then rows; the window's width decides the columns.
    private static (TestEngine T, SceneObject Content, List<SceneObject> Items) Home(int width, int height, params float[] heights)
    {
        var t = new TestEngine(width, height);
        var content = new SceneObject("Content", t.Canvas());
        var r = content.Transform;
        r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0); r.SizeDelta = new Vector2(0, 10);
        content.AddComponent(new ColumnFlowGroup { FitContent = true, Spacing = 10, ColumnWidth = 100, ColumnSpacing = 20, MaxColumns = 3 });
        var items = heights.Select((h, i) =>
        {
            var o = new SceneObject("S" + i, content);
            o.Transform.SizeDelta = new Vector2(0, h);
            return o;
        }).ToList();
        t.Frame();
        return (t, content, items);
    }

    [Theory]
    // Too narrow for two: one stack, centred, of the column's width (or the window's, if less).
    [InlineData(150, 1, 25)]
    [InlineData(80, 1, 0)]
    // Two columns need 220; three, 340; never more than three.
    [InlineData(220, 2, 0)]
    [InlineData(339, 2, 59.5f)]
    [InlineData(1000, 3, 330)]
    public void The_width_decides_how_many_columns_and_they_are_centred(int width, int columns, float left)
    {
        var (t, content, items) = Home(width, 400, 200, 50, 50, 50, 50);
        using var _ = t;
        var xs = items.Select(o => o.Transform.WorldRect.X).Distinct().OrderBy(x => x).ToList();
        Assert.Equal(columns, xs.Count);
        Assert.Equal(left, xs[0], 0.01f);
        Assert.All(items, o => Assert.Equal(Math.Min(100, width), o.Transform.WorldRect.Width, 0.01f));
    }

    [Fact]
    public void Sections_keep_their_order_down_each_column_and_split_where_columns_come_out_even()
    {
        // 200 | 50 50 50 | 50 (+spacing): the tallest column is the first, 200, and no split does better.
        var (t, content, items) = Home(1000, 400, 200, 50, 50, 50, 50);
        using var _ = t;
        var col = content.GetComponent<ColumnFlowGroup>()!.ColumnOf;
        Assert.Equal(new[] { 0, 1, 1, 1, 2 }, col);
        // Down a column, one after the other with the spacing; each column starts at the top.
        Assert.Equal(new[] { 0f, 0f, 60f, 120f, 0f }, items.Select(o => o.Transform.Rect.Y).ToArray());
        // The group is as tall as its tallest column.
        Assert.Equal(200, content.Transform.Rect.Height, 0.01f);

        // Narrower: all of it in one column, as tall as the stack.
        t.Backend.SetSize(150, 400);
        t.Frame();
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, col);
        Assert.Equal(200 + 4 * 50 + 4 * 10, content.Transform.Rect.Height, 0.01f);
    }

    [Fact]
    public void A_hidden_section_takes_no_room_and_fewer_sections_than_columns_leave_none_empty()
    {
        var (t, content, items) = Home(1000, 400, 80, 80);
        using var _ = t;
        // Two sections in a width for three: two columns, centred as two.
        Assert.Equal(new[] { 0, 1 }, content.GetComponent<ColumnFlowGroup>()!.ColumnOf);
        Assert.Equal((1000 - 220) / 2f, items[0].Transform.WorldRect.X, 0.01f);
        items[1].SetActive(false);
        t.Frame();
        Assert.Equal(new[] { 0 }, content.GetComponent<ColumnFlowGroup>()!.ColumnOf);
        Assert.Equal((1000 - 100) / 2f, items[0].Transform.WorldRect.X, 0.01f);
    }
}

public class UiScaleTests
{
    [Theory]
    [InlineData("2", 2.0)]
    [InlineData("1.5", 1.5)]
    [InlineData("150%", 1.5)]
    [InlineData(" 300 % ", 3.0)]
    [InlineData("0.5", null)]
    [InlineData("4", null)]
    [InlineData("two", null)]
    [InlineData("NaN", null)]
    [InlineData("", null)]
    public void A_scale_as_users_write_it(string text, double? expected) => Assert.Equal(expected, UiScale.Parse(text));

    [Theory]
    // Xft.dpi first (the last line of it wins, as in the resource manager), then GDK_SCALE, then QT_SCALE_FACTOR.
    [InlineData("Xft.antialias:\t1\nXft.dpi:\t192\n", "1", "1", 2.0)]
    [InlineData("Xft.dpi: 120\nXft.dpi: 144", null, null, 1.5)]
    [InlineData("Xft.dpi:\t96", "2", null, 1.0)]
    [InlineData("Xft.rgba:\trgb", "2", "3", 2.0)]
    [InlineData(null, null, "1.25", 1.25)]
    [InlineData(null, "abc", "2", 2.0)]
    // Out of the range the app draws well at: brought into it.
    [InlineData("Xft.dpi: 72", null, null, 1.0)]
    [InlineData("Xft.dpi: 480", null, null, 3.0)]
    [InlineData(null, null, null, 1.0)]
    public void The_desktops_scale(string? resources, string? gdk, string? qt, double expected)
    {
        string? Env(string n) => n == "GDK_SCALE" ? gdk : n == "QT_SCALE_FACTOR" ? qt : null;
        Assert.Equal(expected, UiScale.FromDesktop(resources, Env), 3);
    }
}
