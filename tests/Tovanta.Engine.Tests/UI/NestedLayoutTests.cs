using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class NestedLayoutTests
{
    [Fact]
    public void A_stack_of_fitted_sections_is_right_on_the_first_frame()
    {
        using var t = new TestEngine(400, 2000);
        var canvas = t.Canvas();
        var page = new SceneObject("Page", canvas);
        page.Transform.AnchorMin = Vector2.Zero; page.Transform.AnchorMax = new(1, 0); page.Transform.Pivot = Vector2.Zero;
        page.Transform.SizeDelta = Vector2.Zero;
        page.AddComponent(new VerticalLayoutGroup { Spacing = 10, FitContent = true });
        var sections = new List<SceneObject>();
        foreach (int count in new[] { 5, 9 })
        {
            var s = new SceneObject("Section" + count, page);
            s.AddComponent(new GridLayoutGroup { CellSize = new(100, 100), ColumnCount = 4, CenterColumns = false, FitContent = true });
            for (int i = 0; i < count; i++) new SceneObject("Cell", s);
            sections.Add(s);
        }
        t.Frame();

        Assert.Equal(200, sections[0].Transform.WorldRect.Height, 2);
        Assert.Equal(210, sections[1].Transform.WorldRect.Y, 2);
        Assert.Equal(300, sections[1].Transform.WorldRect.Height, 2);
        Assert.Equal(210 + 300, page.Transform.WorldRect.Height, 2);
        Assert.Equal(0, sections[0].Transform.WorldRect.Y, 2);
        Assert.Equal(210 + 100, sections[1].Transform.Owner.Children[4].Transform.WorldRect.Y, 2);
    }
}
