using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class PressScaleTests
{
    [Theory]
    [InlineData(true, 0.96f)]
    [InlineData(false, 1f)]
    public void A_pressed_button_is_drawn_a_touch_smaller_about_its_centre_and_still_clicks_at_its_edge(bool pressScale, float expected)
    {
        using var t = new TestEngine();
        var canvas = t.Canvas();
        var (obj, button, clicks) = TestEngine.ButtonBox(canvas, "B", 100, 100, 200, 100);
        button.PressScale = pressScale;
        obj.GetComponent<Image>()!.Sprite = Sprite.Whole(Texture2D.SolidColor(Color.White));
        var label = new SceneObject("Label", obj);
        label.Transform.Stretch();
        label.AddComponent(new Text { Content = "Go", FontSize = 20 });
        t.Frames(2);
        var full = t.Backend.TexturesDrawn.Single().Where;

        t.Backend.Press(new Vector2(101, 101));
        t.Frames(2);
        var pressed = t.Backend.TexturesDrawn.Single().Where;
        Assert.Equal(full.Center, pressed.Center);
        Assert.Equal(full.Width * expected, pressed.Width, 3);
        Assert.Equal(full.Height * expected, pressed.Height, 3);
        // What the button holds shrinks with it.
        var text = t.Backend.TextsDrawn.Single(x => x.Text == "Go").Where;
        Assert.True(pressed.Contains(text.Position), text.ToString());

        // Released at the very corner it was pressed at, outside the smaller picture, it still clicks.
        t.Backend.Release(new Vector2(101, 101));
        t.Frames(2);
        Assert.Equal(1, clicks());
        Assert.Equal(full, t.Backend.TexturesDrawn.Single().Where);
    }
}
