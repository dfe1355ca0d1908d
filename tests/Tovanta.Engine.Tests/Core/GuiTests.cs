using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Core;

/// <summary>An immediate-mode "Retry" button drawn over the scene.</summary>
public sealed class RetryGui : Behaviour
{
    public static readonly RectF Where = new(100, 100, 200, 60);
    public int Clicks;
    protected override void OnGUI()
    {
        if (Engine!.Gui.Button(Where, "Retry")) Clicks++;
    }
}

public class GuiTests
{
    [Fact]
    public void A_gui_button_clicks_and_the_scene_beneath_never_sees_the_pointer()
    {
        using var t = new TestEngine(400, 400);
        var canvas = t.Canvas();
        var (_, beneath, sceneClicks) = TestEngine.ButtonBox(canvas, "Beneath", 0, 0, 400, 400);
        var gui = canvas.AddComponent(new RetryGui());
        t.Frame();
        Assert.Contains(t.Backend.TextsDrawn, d => d.Text == "Retry");

        t.Backend.Click(new Vector2(150, 120));
        t.Frame();
        Assert.Equal(1, gui.Clicks);

        t.Backend.Press(new Vector2(150, 120));
        t.Frame();
        Assert.False(beneath.IsPressed);
        t.Backend.Release(new Vector2(160, 130));
        t.Frame();
        Assert.Equal(2, gui.Clicks);

        // Pressed on the button, released off it: no click.
        t.Backend.Press(new Vector2(150, 120));
        t.Frame();
        t.Backend.Release(new Vector2(150, 300));
        t.Frame();
        Assert.Equal(2, gui.Clicks);
        Assert.Equal(0, sceneClicks());

        // Outside the gui button the scene gets its taps as usual.
        t.Backend.Click(new Vector2(20, 350));
        t.Frame();
        Assert.Equal((2, 1), (gui.Clicks, sceneClicks()));
    }
}
