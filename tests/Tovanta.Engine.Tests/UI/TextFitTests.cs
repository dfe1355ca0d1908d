using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class TextFitTests
{
    // The headless backend measures 0.55 of the size per character: at size 20 a 200-wide box holds 18,
    // or 17 and the ellipsis; a box 30 high holds one line.
    [Theory]
    [InlineData("hello", 1, "hello")]
    [InlineData("exactly eighteen!!", 1, "exactly eighteen!!")]
    [InlineData("nineteen characters", 1, "nineteen characte…")]
    [InlineData("word word word   word", 1, "word word word…")]
    [InlineData("LONG", 100_000, "aaaaaaaaaaaaaaaaa…")]
    [InlineData("LINES", 30_000, "x")]
    public void Line_that_does_not_fit_is_cut_to_the_longest_start_that_does(string text, int repeat, string expected)
    {
        using var t = new TestEngine(400, 200);
        var canvas = t.Canvas();
        var o = new SceneObject("Status", canvas);
        o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        string shown = text switch
        {
            "LONG" => new string('a', repeat),
            "LINES" => string.Concat(Enumerable.Repeat("x\n", repeat)),
            _ => text,
        };
        o.AddComponent(new Text { Content = shown, FontSize = 20, Ellipsis = true });

        t.Frame();

        var drawn = t.Backend.TextsDrawn.Select(d => d.Text).ToList();
        Assert.Equal(new[] { expected }, drawn);
    }
    [Fact]
    public void Text_is_laid_out_again_and_redrawn_when_the_font_gains_glyphs()
    {
        using var t = new TestEngine(400, 200);
        var canvas = t.Canvas();
        var o = new SceneObject("Title", canvas);
        o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        o.AddComponent(new Text { Content = "中文中文中文中文中文", FontSize = 20, Ellipsis = true });
        t.Frames(3);
        Assert.Equal("中文中文中文中文中文", t.Backend.TextsDrawn[^1].Text);
        long drawn = t.Engine.FramesDrawn;

        // The real glyphs are twice as wide as the stand-ins the first frames measured.
        t.Backend.GainGlyphs(1.1f);
        t.Frame();

        Assert.Equal(drawn + 1, t.Engine.FramesDrawn);
        Assert.Equal("中文中文中文中文…", t.Backend.TextsDrawn[^1].Text);
    }
}
