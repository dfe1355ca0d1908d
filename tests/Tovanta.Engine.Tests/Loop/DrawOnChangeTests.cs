/*
 * Checks that the engine draws a frame only when something has changed, and otherwise sleeps until
 * work is due. Most tests build a scene, call Settle to step until SecondsUntilDue is infinite,
 * note FramesDrawn, make one change and settle again, then compare the counts. The baseline must
 * be taken after the first Settle, or the scene's opening draw would be counted with the change.
 * Time comes from a manual clock that sleeps push forward, so seconds of waiting cost almost no
 * real time; the cross-thread wake test is the exception and really blocks.
 */
using System.Collections;
using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.Loop;

public class DrawOnChangeTests
{
    /// <summary>The engine's own loop on the headless backend, each sleep moving the manual clock on.</summary>
    private static TestEngine Looping()
    {
        // Without SleepBy the clock would not follow the loop's sleeps, and Settle could not reach
        // a timed resume or its clock limit.
        var t = new TestEngine();
        t.Backend.SleepBy = t.Clock.Advance;
        return t;
    }

    /// <summary>Steps the loop until it would sleep with nothing due, or the clock passes a limit.</summary>
    private static int Settle(TestEngine t, double untilClock = 60)
    {
        // An infinite SecondsUntilDue means only outside input or a post can bring more work. The
        // clock limit ends scenes that keep animating, and the step cap catches a loop that stays
        // due while the clock stands still.
        int steps = 0;
        while (t.Clock.Now < untilClock && !double.IsPositiveInfinity(t.Engine.SecondsUntilDue()))
        {
            t.Engine.Step();
            if (++steps > 100_000) throw new InvalidOperationException("the loop never settled");
        }
        return steps;
    }

    /// <summary>
    /// Empty on purpose: it only gives a test something to call StartRoutine on.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void A_still_scene_is_drawn_once_then_the_loop_sleeps_without_drawing()
    {
        using var t = Looping();
        var canvas = t.Canvas();
        TestEngine.Box(canvas, "Box", 10, 10, 50, 50);
        Settle(t);
        long drawn = t.Engine.FramesDrawn;
        Assert.Equal(1, drawn);
        Assert.True(double.IsPositiveInfinity(t.Engine.SecondsUntilDue()));

        // Frames run by hand with nothing changed draw nothing either.
        t.Frames(30);
        // Frames runs whole frames whether or not anything is due, so this shows that the drawing
        // itself is skipped, not just the stepping.
        Assert.Equal(drawn, t.Engine.FramesDrawn);
        Assert.Equal(1, t.Backend.FramesPresented);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("position")]
    [InlineData("text")]
    [InlineData("hide")]
    [InlineData("redraw")]
    public void One_change_draws_exactly_one_frame(string change)
    {
        using var t = Looping();
        var canvas = t.Canvas();
        var box = TestEngine.Box(canvas, "Box", 10, 10, 50, 50);
        var label = new SceneObject("Label", canvas);
        label.Transform.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(200, 30));
        var text = label.AddComponent(new Text { Content = "one" });
        Settle(t);
        long before = t.Engine.FramesDrawn;

        // Changed from another thread's completion, as a download's result would be.
        t.Engine.MainThread.Post(() =>
        {
            switch (change)
            {
                case "colour": box.GetComponent<Image>()!.Color = Color.FromHex(0x123456); break;
                case "position": box.Transform.AnchoredPosition = new Vector2(40, 10); break;
                case "text": text.Content = "two"; break;
                case "hide": box.SetActive(false); break;
                case "redraw": t.Engine.RequestRedraw(); break;
            }
        });
        // SecondsUntilDue was infinite after the first Settle, so this call steps at all only
        // because the post made work due. If it did not, Settle would return at once and the count
        // below would fall one short.
        Settle(t);

        Assert.Equal(before + 1, t.Engine.FramesDrawn);
        Assert.True(double.IsPositiveInfinity(t.Engine.SecondsUntilDue()));
    }

    [Fact]
    public void A_routine_waiting_on_time_resumes_on_time_while_nothing_else_happens()
    {
        using var t = Looping();
        var canvas = t.Canvas();
        var box = TestEngine.Box(canvas, "Box", 10, 10, 50, 50);
        var host = canvas.AddComponent(new Host());
        Settle(t);
        // Starting resumedAt at -1 makes the range check fail if the routine never resumes, as the
        // difference would then be negative.
        double started = t.Clock.Now, resumedAt = -1;
        host.StartRoutine(Wait());
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(2.5);
            resumedAt = t.Clock.Now;
            // The colour change gives the resumed routine something visible, which accounts for
            // the one extra frame expected below.
            box.GetComponent<Image>()!.Color = Color.FromHex(0xFF0000);
        }
        long before = t.Engine.FramesDrawn;
        int waitsBefore = t.Backend.Waits.Count;

        Settle(t);

        // The slack covers floating-point rounding only; resuming one frame late, about 0.017 s at
        // 60 frames a second, would fail. Stepping frame by frame through 2.5 s would need about
        // 150 waits, against the four allowed below.
        Assert.InRange(resumedAt - started, 2.5, 2.5 + 1e-9);
        Assert.Equal(before + 1, t.Engine.FramesDrawn);
        // Slept through the wait rather than stepping frame by frame.
        Assert.InRange(t.Backend.Waits.Count - waitsBefore, 1, 4);
    }

    [Fact]
    public void A_tween_moves_at_the_frame_rate_and_the_loop_sleeps_when_it_ends()
    {
        using var t = Looping();
        var canvas = t.Canvas();
        var box = TestEngine.Box(canvas, "Box", 10, 10, 50, 50);
        Settle(t);
        double started = t.Clock.Now;
        long before = t.Engine.FramesDrawn;
        bool done = false;
        t.Engine.Tweens.ScaleTo(box, new Vector3(2, 2, 1), 0.5).OnComplete(() => done = true);

        Settle(t);

        Assert.True(done);
        Assert.Equal(new Vector3(2, 2, 1), box.Transform.LocalScale);
        // Half a second at 60 frames a second, give or take the first and last.
        Assert.InRange(t.Engine.FramesDrawn - before, 29, 32);
        // The lower bound catches a tween that ends early, and the upper one leaves about six
        // frames for starting and finishing.
        Assert.InRange(t.Clock.Now - started, 0.5, 0.6);
    }

    [Fact]
    public void A_behaviour_that_animates_in_update_keeps_frames_coming_until_it_stops()
    {
        using var t = Looping();
        var canvas = t.Canvas();
        var box = TestEngine.Box(canvas, "Box", 10, 10, 50, 50);
        var spin = box.AddComponent(new Mover());
        // The limit of 5 is well past the one second of movement, so a loop that never goes quiet
        // stops here and fails the infinity check instead of running on.
        Settle(t, untilClock: 5);
        // It moves for one second after the first frame: about sixty drawn frames.
        Assert.InRange(t.Engine.FramesDrawn, 58, 63);
        Assert.True(double.IsPositiveInfinity(t.Engine.SecondsUntilDue()));
    }

    [Fact]
    public void A_text_pop_runs_to_its_end_though_its_middle_frames_look_alike()
    {
        using var t = Looping();
        var canvas = t.Canvas();
        var label = new SceneObject("Label", canvas);
        label.Transform.Place(Vector2.Zero, new Vector2(20, 100), new Vector2(400, 30));
        label.AddComponent(new Text { Content = "a message", FontSize = 18 });
        var pop = label.AddComponent(new TextAnimation());
        Settle(t);
        long before = t.Engine.FramesDrawn;

        t.Engine.MainThread.Post(pop.Play);
        // The limit is counted from the present clock, because the first Settle may already have
        // moved it on.
        Settle(t, untilClock: t.Clock.Now + 5);

        // Left half grown, the label would stay so on a still screen until some input came.
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.False(pop.IsPlaying);
        Assert.True(t.Engine.FramesDrawn - before >= 2);
        Assert.True(double.IsPositiveInfinity(t.Engine.SecondsUntilDue()));
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Negative means not started yet; zero would not do, since a clock may truly read 0.
        /// </summary>
        private double _start = -1;
        protected override void Update()
        {
            var now = Engine!.Clock.Now;
            if (_start < 0) _start = now;
            // The offset grows by 100 units a second and stops at one second: after 0.25 s x is 25
            // and the box stands at 35, and from 1 s on it stays at 110. Update goes on writing
            // that same position, which must not count as a change or the loop would never sleep.
            float x = (float)Math.Min(1, now - _start) * 100;
            Transform.AnchoredPosition = new Vector2(10 + x, 10);
        }
    }

    [Fact]
    public async Task A_post_from_another_thread_wakes_a_sleeping_loop()
    {
        // Built without Looping, so SleepBy is not set and Step waits in real time until something
        // wakes it.
        using var t = new TestEngine();
        var canvas = t.Canvas();
        var box = TestEngine.Box(canvas, "Box", 10, 10, 50, 50);
        t.Frames(3);
        Assert.True(double.IsPositiveInfinity(t.Engine.SecondsUntilDue()));

        var stepped = Task.Run(() => t.Engine.Step());
        // Gives the worker time to enter Step and block; still being unfinished afterwards shows
        // that it is asleep.
        await Task.Delay(100);
        Assert.False(stepped.IsCompleted);
        t.Engine.MainThread.Post(() => box.GetComponent<Image>()!.Color = Color.FromHex(0x00FF00));
        // Racing a five-second delay turns a missed wake into a failed assertion instead of a hung
        // test run. The colour is read only after the step has ended, so the posted action must
        // have run within that same step.
        Assert.Same(stepped, await Task.WhenAny(stepped, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal(Color.FromHex(0x00FF00), box.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_click_acts_in_the_frame_it_arrives_and_draws_that_frame()
    {
        using var t = Looping();
        var canvas = t.Canvas();
        var (_, button, clicks) = TestEngine.ButtonBox(canvas, "B", 0, 0, 100, 100);
        // Changing the colour makes the click visible; the listener alone would give the frame
        // nothing new to draw.
        button.OnClick.AddListener(() => button.TargetGraphic!.Color = Color.FromHex(0x0000FF));
        Settle(t);
        long frames = t.Engine.Time.FrameCount, drawn = t.Engine.FramesDrawn;

        t.Backend.Click(new Vector2(50, 50));
        // One step only: a click held over to the next frame would leave the count at 0.
        t.Engine.Step();

        Assert.Equal(1, clicks());
        Assert.Equal(frames + 1, t.Engine.Time.FrameCount);
        Assert.Equal(drawn + 1, t.Engine.FramesDrawn);
    }
}
