using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly List<string> _j = new();

    [Fact]
    public void Loading_wakes_every_object_before_any_starts_lowest_order_first()
    {
        using var t = new TestEngine();
        var a = new SceneObject("A");
        a.AddComponent(new Probe(_j, "A"));
        var child = new SceneObject("Child", a);
        child.AddComponent(new Probe(_j, "Child"));
        var loader = new SceneObject("Loader");
        loader.AddComponent(new Probe(_j, "Loader", order: -10));
        var hidden = new SceneObject("Hidden", a);
        hidden.AddComponent(new Probe(_j, "Hidden"));
        hidden.SetActive(false);

        t.Scene.Load(a, loader);
        Assert.Equal(new[] { "Loader.Awake", "A.Awake", "Child.Awake", "Loader.OnEnable", "A.OnEnable", "Child.OnEnable" }, _j);

        _j.Clear();
        t.Frame();
        Assert.Equal(new[] { "Loader.Start", "A.Start", "Child.Start", "Loader.Update", "A.Update", "Child.Update" }, _j);

        // An object hidden at load wakes only when it is first shown, and starts before its first update.
        _j.Clear();
        hidden.SetActive(true);
        Assert.Equal(new[] { "Hidden.Awake", "Hidden.OnEnable" }, _j);
        _j.Clear();
        t.Frame();
        Assert.Equal("Hidden.Start", _j.First(e => e.StartsWith("Hidden", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_activation_enables_again_but_start_runs_once()
    {
        using var t = new TestEngine();
        var screen = new SceneObject("Screen");
        var panel = new SceneObject("Panel", screen);
        panel.AddComponent(new Probe(_j, "P"));
        t.Scene.Load(screen);
        t.Frame();

        for (int i = 0; i < 3; i++)
        {
            screen.SetActive(false);
            t.Frame();
            screen.SetActive(true);
            t.Frame();
        }

        Assert.Equal(1, _j.Count(e => e == "P.Awake"));
        Assert.Equal(1, _j.Count(e => e == "P.Start"));
        Assert.Equal(4, _j.Count(e => e == "P.OnEnable"));
        Assert.Equal(3, _j.Count(e => e == "P.OnDisable"));
        // Hidden frames have no updates: one per shown frame.
        Assert.Equal(4, _j.Count(e => e == "P.Update"));
    }

    [Fact]
    public void Objects_created_or_destroyed_during_update_do_not_disturb_the_phase()
    {
        using var t = new TestEngine();
        var a = new SceneObject("A");
        var pa = a.AddComponent(new Probe(_j, "A"));
        var b = new SceneObject("B");
        b.AddComponent(new Probe(_j, "B"));
        t.Scene.Load(a, b);
        t.Frame();

        pa.OnUpdate = () =>
        {
            pa.OnUpdate = null;
            var made = t.Scene.CreateObject("New");
            made.AddComponent(new Probe(_j, "N"));
            t.Scene.Destroy(b);
        };
        _j.Clear();
        t.Frame();

        Assert.Empty(t.Engine.Exceptions);
        // B was already due this frame and is destroyed at its end; the new object wakes at once,
        // starts at the end of the frame and updates from the next one.
        Assert.Equal(new[] { "A.Update", "N.Awake", "N.OnEnable", "B.Update", "B.OnDisable", "B.OnDestroy", "N.Start" }, _j);
        _j.Clear();
        t.Frame();
        Assert.Equal(new[] { "A.Update", "N.Update" }, _j);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_find_skips_the_doomed()
    {
        using var t = new TestEngine();
        var dialog = new SceneObject("Dialog");
        new SceneObject("OkButton", dialog).AddComponent(new Probe(_j, "Ok"));
        t.Scene.Load(dialog);
        t.Frame();

        t.Scene.Destroy(dialog);
        Assert.False(dialog.IsDestroyed);
        Assert.True(t.Scene.IsPendingDestroy(dialog));
        Assert.Null(t.Scene.Find("Dialog"));
        Assert.Null(t.Scene.Find("OkButton"));

        // A replacement made in the same frame is the one found.
        var replacement = t.Scene.CreateObject("Dialog");
        Assert.Same(replacement, t.Scene.Find("Dialog"));

        t.Frame();
        Assert.True(dialog.IsDestroyed);
        Assert.True(dialog.FindChild("OkButton") is null);
        Assert.Contains("Ok.OnDestroy", _j);
        Assert.Same(replacement, t.Scene.Find("Dialog"));
        Assert.DoesNotContain(dialog, t.Scene.RootObjects);

        // Destroying twice is harmless.
        t.Scene.Destroy(dialog);
        t.Frame();
        Assert.Single(_j, "Ok.OnDestroy");
    }

    [Fact]
    public void Kept_alive_objects_survive_unload_and_keep_running()
    {
        using var t = new TestEngine();
        var keeper = new SceneObject("StateRecord") { KeepAlive = true };
        keeper.AddComponent(new Probe(_j, "K"));
        var screen = new SceneObject("Home");
        screen.AddComponent(new Probe(_j, "H"));
        t.Scene.Load(keeper, screen);
        t.Frame();

        t.Scene.Unload();
        Assert.True(screen.IsDestroyed);
        Assert.Contains("H.OnDestroy", _j);
        Assert.DoesNotContain("K.OnDestroy", _j);
        Assert.Same(keeper, t.Scene.Find("StateRecord"));

        _j.Clear();
        t.Frame();
        Assert.Equal(new[] { "K.Update" }, _j);
    }

    [Fact]
    public void A_failing_update_is_reported_once_then_no_longer_called_while_the_others_run()
    {
        using var t = new TestEngine();
        var bad = new SceneObject("Bad");
        bad.AddComponent(new Probe(_j, "Bad")).OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new SceneObject("Good");
        good.AddComponent(new Probe(_j, "Good"));
        t.Scene.Load(bad, good);

        t.Frames(3);

        Assert.Equal(3, _j.Count(e => e == "Good.Update"));
        Assert.Equal(1, _j.Count(e => e == "Bad.Update"));
        Assert.Single(t.Engine.Exceptions);
        Assert.Contains("boom", t.Engine.Exceptions[0]);
        lock (t.Lines) Assert.Contains(t.Lines, l => l.Contains("no longer called", StringComparison.Ordinal) && l.Contains("\"Bad\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_error_list_keeps_each_distinct_error_once_and_stays_bounded()
    {
        using var t = new TestEngine();
        for (int i = 0; i < 300; i++)
        {
            int n = i % 150;
            t.Engine.MainThread.Post(() => throw new InvalidOperationException("fault " + n));
        }
        t.Frame();

        Assert.Equal(101, t.Engine.Exceptions.Count);
        Assert.Equal(100, t.Engine.Exceptions.Count(e => e.Contains("fault", StringComparison.Ordinal)));
        Assert.Equal(100, t.Engine.Exceptions.Take(100).Distinct().Count());
    }
}
