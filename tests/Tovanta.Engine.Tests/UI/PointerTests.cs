using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class ButtonTests
{
    private static readonly Dictionary<string, Vector2> Spots = new()
    {
        ["in"] = new(150, 125),
        ["edge"] = new(101, 101),
        ["out"] = new(350, 350),
    };

    // Steps: "down@spot", "move@spot", "up@spot", or "tap@spot" for a press and release in one frame.
    [Theory]
    [InlineData("down@in up@in", 1)]
    [InlineData("down@in move@edge up@edge", 1)]
    [InlineData("down@in move@out up@out", 0)]
    [InlineData("down@in move@out move@in up@in", 1)]
    [InlineData("down@out move@in up@in", 0)]
    [InlineData("tap@in", 1)]
    [InlineData("tap@out", 0)]
    [InlineData("tap@in tap@in", 2)]
    public void A_button_clicks_on_release_inside_after_a_press_inside(string steps, int expected)
    {
        using var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var (_, button, clicks) = TestEngine.ButtonBox(canvas, "Play", 100, 100, 100, 50);
        t.Frame();

        foreach (var step in steps.Split(' '))
        {
            var (kind, spot) = (step.Split('@')[0], Spots[step.Split('@')[1]]);
            switch (kind)
            {
                case "down": t.Backend.Press(spot); break;
                case "up": t.Backend.Release(spot); break;
                case "move": t.Backend.MovePointer(spot); break;
                case "tap": t.Backend.Click(spot); break;
            }
            t.Frame();
            if (kind == "down" && spot == Spots["in"]) Assert.True(button.IsPressed);
        }
        Assert.Equal(expected, clicks());
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        using var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var (_, button, clicks) = TestEngine.ButtonBox(canvas, "Play", 100, 100, 100, 50);
        button.Interactable = false;
        t.Frame();
        t.Backend.Click(new Vector2(150, 125));
        t.Frame();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_failing_click_listener_is_reported_and_the_next_listener_still_runs()
    {
        using var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var (_, button, clicks) = TestEngine.ButtonBox(canvas, "Play", 100, 100, 100, 50);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        int after = 0;
        button.OnClick.AddListener(() => after++);
        t.Frame();
        t.Backend.Click(new Vector2(150, 125));
        t.Frame();
        Assert.Equal((1, 1), (clicks(), after));
        Assert.Contains(t.Engine.Exceptions, e => e.Contains("listener broke", StringComparison.Ordinal));
    }
}

/// <summary>A 400x400 window holding a vertical list of 40 buttons, two per 100-unit row, with a scroll bar.</summary>
public sealed class ScrollFixture : IDisposable
{
    public ScrollFixture()
    {
        T = new TestEngine(400, 400);
        var canvas = T.Canvas();
        var view = new SceneObject("Viewport", canvas);
        view.Transform.Stretch();
        view.AddComponent(new Image());
        view.AddComponent(new RectMask());
        Scroll = view.AddComponent(new ScrollRect());
        var content = new SceneObject("Content", view);
        content.Transform.AnchorMin = Vector2.Zero; content.Transform.AnchorMax = new(1, 0); content.Transform.Pivot = Vector2.Zero; content.Transform.SizeDelta = Vector2.Zero;
        content.AddComponent(new GridLayoutGroup { CellSize = new(200, 100), ColumnCount = 2, FitContent = true });
        Scroll.Content = content.Transform;
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Game" + i, content);
            o.AddComponent(new Image());
            var b = o.AddComponent(new Button());
            int n = i;
            b.OnClick.AddListener(() => Clicked.Add(n));
            var label = new SceneObject("Label", o);
            label.Transform.Stretch();
            label.AddComponent(new Text { Content = "Game " + i, FontSize = 16 });
        }
        var barObj = new SceneObject("Bar", canvas);
        Bar = barObj.AddComponent(new Scrollbar());
        Scroll.VerticalScrollbar = Bar;
        T.Frame();
        T.Frame();
    }

    public TestEngine T { get; }
    public ScrollRect Scroll { get; }
    public Scrollbar Bar { get; }
    public List<int> Clicked { get; } = new();
    public float ContentY => Scroll.Content!.AnchoredPosition.Y;

    public List<string> LabelsDrawn() => T.Backend.TextsDrawn.Select(x => x.Text).ToList();

    public void Dispose() => T.Dispose();
}

public class ScrollTests
{
    [Fact]
    public void Only_rows_inside_the_viewport_are_drawn_and_taps_land_on_what_is_shown()
    {
        using var f = new ScrollFixture();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Game " + i), f.LabelsDrawn());
        Assert.Equal(new Vector2(0, 1600), f.Scroll.Range);

        f.T.Backend.Wheel(new Vector2(100, 100), -1);
        f.T.Frame();
        Assert.Equal(-160, f.ContentY);
        f.T.Frame();
        // Rows 1 (partly) to 5 (partly) are on screen now.
        Assert.Equal(Enumerable.Range(2, 10).Select(i => "Game " + i), f.LabelsDrawn());

        f.T.Backend.Click(new Vector2(100, 50));
        f.T.Frame();
        Assert.Equal(new[] { 4 }, f.Clicked);
    }

    [Fact]
    public void Dragging_the_list_cancels_the_press_and_moves_the_content_with_the_pointer()
    {
        using var f = new ScrollFixture();
        f.Scroll.Inertia = false;
        var t = f.T;
        t.Backend.Press(new Vector2(100, 250));
        t.Frame();
        var pressed = f.Scroll.Content!.Owner.FindChild("Game4")!.GetComponent<Button>()!;
        Assert.True(pressed.IsPressed);

        t.Backend.MovePointer(new Vector2(100, 230));
        t.Frame();
        Assert.True(f.Scroll.IsDragging);
        Assert.False(pressed.IsPressed);
        float afterStart = f.ContentY;

        t.Backend.MovePointer(new Vector2(100, 180));
        t.Frame();
        t.Backend.Release(new Vector2(100, 180));
        t.Frame();

        Assert.Empty(f.Clicked);
        Assert.False(f.Scroll.IsDragging);
        Assert.Equal(afterStart - 50, f.ContentY, 2);
    }

    [Fact]
    public void The_wheel_is_clamped_to_the_ends()
    {
        using var f = new ScrollFixture();
        f.T.Backend.Wheel(new Vector2(100, 100), 3);
        f.T.Frame();
        Assert.Equal(0, f.ContentY);
        f.T.Backend.Wheel(new Vector2(100, 100), -50);
        f.T.Frame();
        Assert.Equal(-1600, f.ContentY);
        Assert.Equal(1, f.Scroll.NormalizedPosition.Y);
    }

    [Fact]
    public void Scroll_bar_and_list_follow_each_other()
    {
        using var f = new ScrollFixture();
        var seen = new List<float>();
        f.Bar.OnValueChanged.AddListener(seen.Add);

        f.T.Backend.Wheel(new Vector2(100, 100), -2);
        f.T.Frame();
        Assert.Equal(320f / 1600, f.Bar.Value, 4);
        Assert.Equal(320f / 1600, seen[^1], 4);

        f.Bar.Value = 0.75f;
        Assert.Equal(-1200, f.ContentY, 2);
        f.Bar.Value = 0;
        Assert.Equal(0, f.ContentY, 2);
        Assert.Equal(0, f.Scroll.NormalizedPosition.Y);
    }
}
