using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class HitTestTests
{
    private static string? NameAt(TestEngine t, float x, float y) => t.Engine.Ui.HitTest(new Vector2(x, y))?.Owner.Name;

    [Fact]
    public void The_topmost_drawn_target_wins_within_masks_and_sort_orders()
    {
        using var t = new TestEngine(400, 400);
        // Made first, drawn last: sort order decides, not creation.
        var overlay = t.Canvas("Overlay", UiLayer.WebView);
        TestEngine.Box(overlay, "Badge", 380, 0, 20, 20);
        var canvas = t.Canvas("Main");
        TestEngine.Box(canvas, "Back", 0, 0, 400, 400);
        TestEngine.Box(canvas, "Front", 50, 50, 100, 100);
        var label = new SceneObject("Label", canvas);
        label.Transform.Place(Vector2.Zero, new(50, 50), new(100, 30));
        label.AddComponent(new Text { Content = "not a target" });
        var faded = TestEngine.Box(canvas, "Faded", 0, 200, 100, 100);
        faded.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var viewport = TestEngine.Box(canvas, "Viewport", 200, 0, 100, 100);
        viewport.AddComponent(new RectMask());
        TestEngine.Box(viewport, "Masked", 50, 50, 200, 200);
        t.Frame();

        Assert.Equal("Front", NameAt(t, 60, 60));
        Assert.Equal("Back", NameAt(t, 10, 10));
        Assert.Equal("Badge", NameAt(t, 390, 10));
        Assert.Equal("Back", NameAt(t, 10, 250));
        Assert.Equal("Masked", NameAt(t, 280, 80));
        // Inside the masked child's rectangle but outside its mask: the pointer falls through.
        Assert.Equal("Back", NameAt(t, 280, 150));
        Assert.Equal("Back", NameAt(t, 350, 80));
        Assert.Null(NameAt(t, 500, 10));

        // A hidden object stops catching the pointer at once, before the next draw.
        canvas.FindChild("Front")!.SetActive(false);
        Assert.Equal("Back", NameAt(t, 60, 60));
    }

    [Fact]
    public void A_full_screen_blocker_catches_every_touch_beneath_it()
    {
        using var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var (_, _, clicks) = TestEngine.ButtonBox(canvas, "Play", 100, 100, 100, 100);
        var blocker = new SceneObject("Blocker", canvas);
        blocker.Transform.Stretch();
        blocker.AddComponent(new Image { Color = Graphics.Color.Black.WithAlpha(0.5f) });
        t.Frame();

        foreach (var p in new[] { new Vector2(150, 150), new Vector2(1, 1), new Vector2(399, 399) })
        {
            Assert.Equal("Blocker", NameAt(t, p.X, p.Y));
            t.Backend.Click(p);
            t.Frame();
        }
        Assert.Equal(0, clicks());

        t.Scene.Destroy(blocker);
        t.Frame();
        t.Frame();
        t.Backend.Click(new Vector2(150, 150));
        t.Frame();
        Assert.Equal(1, clicks());
    }
}
