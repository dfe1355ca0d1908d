using System.Collections;
using Tovanta.Engine.Core;
using Tovanta.Engine.Net;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Core;

public class RoutineTests
{
    private readonly List<string> _j = new();

    private static (SceneObject Obj, Host Host) Spawn(TestEngine t, string name = "Owner", SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var h = o.AddComponent(new Host());
        if (parent is null) t.Scene.Load(o); else o.SetParent(parent);
        return (o, h);
    }

    private IEnumerator Steps(string name, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            _j.Add($"{name}{i}");
            yield return null;
        }
        _j.Add(name + ".end");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_waits_one_frame()
    {
        using var t = new TestEngine();
        var (_, host) = Spawn(t);
        var r = host.StartRoutine(Steps("s", 2));

        Assert.Equal(new[] { "s1" }, _j);
        t.Frame();
        Assert.Equal(new[] { "s1", "s2" }, _j);
        t.Frame();
        Assert.Equal(new[] { "s1", "s2", "s.end" }, _j);
        Assert.True(r.IsFinished);
        Assert.Equal(0, t.Scene.Routines.Count);
    }

    [Fact]
    public void Timed_waits_follow_the_engine_clock_not_frames_or_real_time()
    {
        using var t = new TestEngine();
        var (_, host) = Spawn(t);
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1.0);
            _j.Add("after 1 s at " + t.Clock.Now);
        }
        host.StartRoutine(Body());

        t.Frames(50, dt: 0);
        Thread.Sleep(50);
        t.Frame(dt: 0);
        Assert.Empty(_j);
        t.Frame(dt: 0.5);
        Assert.Empty(_j);
        t.Frame(dt: 0.5);
        Assert.Equal(new[] { "after 1 s at 1" }, _j);
    }

    [Fact]
    public void Nested_routines_run_inline_and_return_to_the_caller()
    {
        using var t = new TestEngine();
        var (_, host) = Spawn(t);
        IEnumerator Outer()
        {
            _j.Add("outer.begin");
            yield return Steps("inner", 2);
            _j.Add("outer.between");
            yield return Waited();
            _j.Add("outer.end");
        }
        IEnumerator Waited()
        {
            yield return new WaitForSeconds(0.5);
            _j.Add("waited");
        }
        host.StartRoutine(Outer());

        Assert.Equal(new[] { "outer.begin", "inner1" }, _j);
        t.Frame(0.1);
        Assert.Equal("inner2", _j[^1]);
        t.Frame(0.1);
        // The nested routine's end and the caller's next step share a frame.
        Assert.Equal(new[] { "outer.begin", "inner1", "inner2", "inner.end", "outer.between" }, _j);
        t.Frame(0.25);
        Assert.Equal("outer.between", _j[^1]);
        t.Frame(0.25);
        Assert.Equal(new[] { "waited", "outer.end" }, _j.TakeLast(2));
    }

    public enum Ending { DeactivateOwner, DeactivateParent, DestroyOwner, DestroyParent }

    [Theory]
    [InlineData(Ending.DeactivateOwner)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DestroyOwner)]
    [InlineData(Ending.DestroyParent)]
    public void A_routine_stops_with_its_owner_and_does_not_restart(Ending how)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Screen");
        t.Scene.Load(parent);
        var (owner, host) = Spawn(t, "Owner", parent);
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Forever());
        t.Frames(3);
        Assert.Equal(4, ticks);

        switch (how)
        {
            case Ending.DeactivateOwner: owner.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DestroyOwner: t.Scene.Destroy(owner); break;
            case Ending.DestroyParent: t.Scene.Destroy(parent); break;
        }
        t.Frame();
        int stoppedAt = ticks;
        if (how is Ending.DeactivateOwner) owner.SetActive(true);
        if (how is Ending.DeactivateParent) parent.SetActive(true);
        t.Frames(5);

        Assert.True(r.IsFinished);
        Assert.Equal(stoppedAt, ticks);
        Assert.Equal(0, t.Scene.Routines.Count);
    }

    [Fact]
    public void A_routine_started_on_a_hidden_behaviour_never_runs()
    {
        using var t = new TestEngine();
        var screen = new SceneObject("Screen");
        var (_, host) = (screen, screen.AddComponent(new Host()));
        t.Scene.Load(screen);
        screen.SetActive(false);

        var r = host.StartRoutine(Steps("s", 1));
        screen.SetActive(true);
        t.Frames(2);

        Assert.Empty(_j);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void An_exception_in_a_routine_is_reported_and_ends_only_that_routine()
    {
        using var t = new TestEngine();
        var (_, host) = Spawn(t);
        IEnumerator Failing(bool atOnce)
        {
            if (atOnce) throw new InvalidOperationException("first step broke");
            yield return null;
            throw new InvalidOperationException("second step broke");
        }

        var early = host.StartRoutine(Failing(atOnce: true));
        var late = host.StartRoutine(Failing(atOnce: false));
        var healthy = host.StartRoutine(Steps("ok", 3));
        t.Frames(4);

        Assert.True(early.IsFinished);
        Assert.True(late.IsFinished);
        Assert.Equal("ok.end", _j[^1]);
        Assert.Equal(2, t.Engine.Exceptions.Count);
        Assert.Contains("first step broke", t.Engine.Exceptions[0]);
        Assert.Contains("second step broke", t.Engine.Exceptions[1]);
        Assert.Contains(t.Lines, l => l.Contains("second step broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Waiting_for_a_request_that_was_never_sent_ends_the_routine_with_a_logged_fault()
    {
        using var t = new TestEngine();
        var (_, host) = Spawn(t);
        bool resumed = false;
        IEnumerator Body()
        {
            yield return new WebRequest("http://127.0.0.1:9/never-sent");
            resumed = true;
        }
        var r = host.StartRoutine(Body());
        t.Frames(3);
        Assert.True(r.IsFinished);
        Assert.False(resumed);
        Assert.Contains(t.Lines, l => l.Contains("never sent", StringComparison.Ordinal) && l.Contains("/never-sent", StringComparison.Ordinal));
        Assert.Equal(0, t.Engine.Http.InFlight);
    }

    [Fact]
    public async Task A_web_request_resumes_the_routine_when_the_reply_is_in()
    {
        var release = new TaskCompletionSource();
        await using var server = new LoopbackServer(async (path, s) =>
        {
            await release.Task;
            await LoopbackServer.Respond(s, 200, "hello from " + path);
        });
        using var t = new TestEngine();
        var (_, host) = Spawn(t);
        WebRequest? req = null;
        string? seen = null;
        IEnumerator Body()
        {
            req = t.Engine.Http.Get(server.Url("/catalogue"));
            yield return req;
            seen = $"{req.IsDone} {req.ResponseCode} {req.Text}";
        }
        host.StartRoutine(Body());

        // Frames go by while the server holds its reply; the routine stays parked.
        for (int i = 0; i < 20; i++) { t.Frame(); Thread.Sleep(2); }
        Assert.Null(seen);
        Assert.False(req!.IsDone);

        release.SetResult();
        Assert.True(t.RunUntil(() => seen is not null));
        Assert.Equal("True 200 hello from /catalogue", seen);
    }
}

/// <summary>Starts its work from Awake, as a loader does.</summary>
public sealed class AwakeStarter : Behaviour
{
    public int Steps;
    protected override void Awake() => StartRoutine(Work());
    private System.Collections.IEnumerator Work()
    {
        while (true) { Steps++; yield return null; }
    }
}

public class RoutineFromAwakeTests
{
    [Fact]
    public void A_routine_started_in_awake_runs()
    {
        using var t = new TestEngine();
        var o = new SceneObject("Loader");
        var s = o.AddComponent(new AwakeStarter());
        t.Scene.Load(o);
        Assert.Equal(1, s.Steps);
        t.Frames(2);
        Assert.Equal(3, s.Steps);

        // And from a behaviour added to a live object.
        var later = t.Scene.CreateObject("Later").AddComponent(new AwakeStarter());
        t.Frame();
        Assert.Equal(2, later.Steps);
    }
}
