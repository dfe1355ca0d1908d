using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public async Task Work_from_other_threads_runs_in_order_on_the_next_frame_only()
    {
        using var t = new TestEngine();
        var ran = new List<string>();
        var threads = new HashSet<int>();

        await Task.Run(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                int n = i;
                t.Engine.MainThread.Post(() => { ran.Add("w" + n); threads.Add(Environment.CurrentManagedThreadId); });
            }
            t.Engine.MainThread.Post(() => throw new InvalidOperationException("bad event"));
            t.Engine.MainThread.Post(() =>
            {
                ran.Add("poster");
                t.Engine.MainThread.Post(() => ran.Add("posted while draining"));
            });
        });
        Assert.Empty(ran);

        int mainThread = Environment.CurrentManagedThreadId;
        t.Frame();
        Assert.Equal(new[] { "w0", "w1", "w2", "w3", "w4", "poster" }, ran);
        Assert.Equal(new[] { mainThread }, threads);
        Assert.Single(t.Engine.Exceptions, e => e.Contains("bad event", StringComparison.Ordinal));

        t.Frame();
        Assert.Equal("posted while draining", ran[^1]);
        Assert.Equal(0, t.Engine.MainThread.Pending);
    }

    [Fact]
    public async Task Work_asked_after_layout_sees_what_posted_work_made_where_it_is_drawn()
    {
        using var t = new TestEngine(400, 300);
        var canvas = t.Canvas();
        t.Frame();
        RectF atOnce = default, laidOut = default;
        await Task.Run(() =>
        {
            t.Engine.MainThread.Post(() =>
            {
                var panel = new SceneObject("Panel", canvas);
                panel.Transform.Stretch();
            });
            t.Engine.MainThread.Post(() =>
            {
                atOnce = canvas.Children[0].Transform.WorldRect;
                t.Engine.AfterLayout(() => laidOut = canvas.Children[0].Transform.WorldRect);
            });
        });
        t.Frame();
        Assert.NotEqual(new RectF(0, 0, 400, 300), atOnce);
        Assert.Equal(new RectF(0, 0, 400, 300), laidOut);
    }
}

public class TemplateTests
{
    [Fact]
    public void An_instance_keeps_the_template_placement_under_its_new_parent()
    {
        using var t = new TestEngine(400, 800);
        var journal = new List<string>();
        t.Engine.Templates.Register("Prefabs/TopGame", () =>
        {
            var o = new SceneObject("TopGame");
            o.Transform.Place(new Vector2(0, 0), new Vector2(12, 34), new Vector2(80, 60));
            o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            o.Transform.LocalRotation = 15;
            o.AddComponent(new Probe(journal, "Top"));
            return o;
        });
        var canvas = t.Canvas();
        var row = new SceneObject("Row", canvas);
        row.Transform.Place(new Vector2(0, 0), new Vector2(100, 200), new Vector2(300, 100));
        row.Transform.LocalScale = new Vector3(2, 2, 1);
        t.Frame();

        var template = t.Engine.Templates.Load("Prefabs/TopGame")!;
        var a = t.Scene.Instantiate(template, row);
        var b = t.Scene.Instantiate(template, row);

        foreach (var o in new[] { a, b })
        {
            Assert.Same(row, o.Parent);
            Assert.Equal(new Vector2(12, 34), o.Transform.AnchoredPosition);
            Assert.Equal(new Vector2(80, 60), o.Transform.SizeDelta);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), o.Transform.LocalScale);
            Assert.Equal(15, o.Transform.LocalRotation);
        }
        Assert.NotSame(a, b);
        Assert.Equal(2, journal.Count(e => e == "Top.Awake"));

        t.Frame();
        // Row spans window x 100..700 at twice the size; the instance sits 12,34 in, at half its own size.
        Assert.Equal(new Graphics.RectF(124, 268, 80, 60), a.Transform.WorldRect);
        Assert.Null(t.Engine.Templates.Load("Prefabs/Missing"));
    }
}
