using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.Loop;

public class CoveredDrawTests
{
    [Theory]
    [InlineData("opaque picture", true)]
    [InlineData("opaque fill", true)]
    [InlineData("picture with transparency", false)]
    [InlineData("translucent fill", false)]
    [InlineData("rounded fill", false)]
    [InlineData("smaller than what it would cover", false)]
    public void What_a_later_opaque_draw_covers_whole_is_not_drawn(string cover, bool hides)
    {
        using var t = new TestEngine();
        var below = t.Canvas("Below", UiLayer.Screens);
        var under = TestEngine.Box(below, "Under", 100, 100, 80, 80);
        under.GetComponent<Image>()!.Sprite = Sprite.Whole(Texture2D.SolidColor(Color.White));
        var above = t.Canvas("Above", UiLayer.Dialogs);
        var top = cover == "smaller than what it would cover"
            ? TestEngine.Box(above, "Top", 120, 120, 40, 40)
            : TestEngine.Box(above, "Top", 0, 0, 540, 700);
        var image = top.GetComponent<Image>()!;
        switch (cover)
        {
            case "opaque picture": image.Sprite = Sprite.Whole(new Texture2D(4, 4) { Opaque = true }); break;
            case "picture with transparency": image.Sprite = Sprite.Whole(new Texture2D(4, 4)); break;
            case "translucent fill": image.Color = new Color(0, 0, 0, 200); break;
            case "rounded fill": image.CornerRadius = 20; break;
            case "smaller than what it would cover": image.Sprite = Sprite.Whole(new Texture2D(4, 4) { Opaque = true }); break;
        }
        t.Frames(2);

        bool drawn = t.Backend.TexturesDrawn.Any(d => d.Texture == under.GetComponent<Image>()!.Sprite!.Texture);
        Assert.Equal(!hides, drawn);
        // Hit testing is as before: the cover, drawn on top, catches the pointer.
        Assert.Same(image, t.Engine.Ui.HitTest(new System.Numerics.Vector2(140, 140)));
    }

    // Two opaque fills above a picture spanning rows 100-180: the first ends at row aEnd, the second starts at bStart.
    [Theory]
    [InlineData(140f, 140f, true)]      // they meet on a whole pixel
    [InlineData(140f, 120f, true)]      // they overlap
    [InlineData(140f, 141f, false)]     // a row between them still shows
    [InlineData(140.5f, 140.5f, false)] // they meet inside a pixel, which each covers only in part
    public void What_later_opaque_draws_cover_together_is_not_drawn(float aEnd, float bStart, bool hides)
    {
        using var t = new TestEngine();
        var below = t.Canvas("Below", UiLayer.Screens);
        var under = TestEngine.Box(below, "Under", 100, 100, 80, 80);
        var picture = Sprite.Whole(Texture2D.SolidColor(Color.White));
        under.GetComponent<Image>()!.Sprite = picture;
        var above = t.Canvas("Above", UiLayer.Dialogs);
        TestEngine.Box(above, "Header", 0, 0, 540, aEnd);
        TestEngine.Box(above, "Page", 0, bStart, 540, 700 - bStart);
        t.Frames(2);

        Assert.Equal(!hides, t.Backend.TexturesDrawn.Any(d => d.Texture == picture.Texture));
    }

    // A text's width is not known to the frame, so it counts as reaching the right edge of its clip.
    [Theory]
    [InlineData(0f, 540f, true)]     // a cover across the whole window
    [InlineData(0f, 400f, false)]    // the text might run on past its right edge
    [InlineData(130f, 410f, false)]  // the text starts left of it
    public void A_text_is_not_drawn_under_an_opaque_cover_that_reaches_as_far_as_it_could(float coverX, float coverWidth, bool hides)
    {
        using var t = new TestEngine();
        var below = t.Canvas("Below", UiLayer.Screens);
        var label = new SceneObject("Label", below);
        label.Transform.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(140, 200), new System.Numerics.Vector2(200, 40));
        label.AddComponent(new Text { Content = "under the splash", FontSize = 24 });
        var above = t.Canvas("Above", UiLayer.Dialogs);
        var cover = TestEngine.Box(above, "Cover", coverX, 0, coverWidth, 700);
        cover.GetComponent<Image>()!.Sprite = Sprite.Whole(new Texture2D(4, 4) { Opaque = true });
        t.Frames(2);

        Assert.Equal(!hides, t.Backend.TextsDrawn.Any(d => d.Text == "under the splash"));
    }
}
