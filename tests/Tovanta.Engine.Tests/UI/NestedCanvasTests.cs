using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class NestedCanvasTests
{
    [Fact]
    public void A_canvas_that_sorts_itself_draws_and_catches_above_a_higher_root_canvas_but_stays_laid_out_in_its_parent()
    {
        using var t = new TestEngine(400, 400);
        var main = t.Canvas("Main", UiLayer.Screens);
        var web = t.Canvas("Web", UiLayer.WebView);
        TestEngine.Box(web, "Page", 0, 100, 400, 300);
        TestEngine.Box(main, "Header", 0, 0, 400, 100);
        var dialog = new SceneObject("Dialog");
        dialog.AddComponent(new Canvas { Layer = UiLayer.Dialogs, OverrideSorting = true });
        dialog.Transform.Stretch(50, 50, 50, 50);
        dialog.AddComponent(new Image());
        dialog.SetParent(main);
        t.Frame();
        t.Frame();

        Assert.Equal("Dialog", t.Engine.Ui.HitTest(new Vector2(200, 200))?.Owner.Name);
        Assert.Equal("Page", t.Engine.Ui.HitTest(new Vector2(20, 380))?.Owner.Name);
        Assert.Equal(new Tovanta.Engine.Graphics.RectF(50, 50, 300, 300), dialog.Transform.WorldRect);

        dialog.SetActive(false);
        t.Frame();
        t.Frame();
        Assert.Equal("Page", t.Engine.Ui.HitTest(new Vector2(200, 200))?.Owner.Name);
    }
}
