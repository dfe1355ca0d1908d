using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Tovanta.App.Platform;
using Tovanta.Engine.Input;

namespace Tovanta.Platform.Tests.WebView;

[Collection(ChromiumCollection.Name)]
public sealed class ChromiumWebViewTests(ChromiumFixture fx)
{
    private Task Until(Func<bool> condition, string what) => Wait.Until(fx.Main, condition, what, fx.LogLines);

    /// <summary>Every call is made straight after Create, before the page exists, as a game screen does.</summary>
    private (IWebView View, Recorded Seen) Open(string path, WebViewOptions? options = null, Action<IWebView, string>? onLoaded = null,
        int width = 480, int height = 320)
    {
        var view = fx.Factory.Create();
        var seen = new Recorded();
        view.Init(seen.Callbacks(url => onLoaded?.Invoke(view, url)), options ?? new WebViewOptions());
        view.Resize(width, height);
        view.LoadURL(fx.Server.Url(path));
        return (view, seen);
    }

    [Fact]
    public async Task Page_posts_through_the_bridge_and_reports_start_and_load()
    {
        var (view, seen) = Open("/bridge");
        using var _ = view;
        Assert.Equal(WebViewState.Starting, view.State);
        Assert.Equal(fx.Server.Url("/bridge"), view.CurrentUrl);

        await Until(() => seen.Messages.Contains("ready /bridge"), "the page's bridge message");
        await Until(() => seen.Loaded.Contains(fx.Server.Url("/bridge")), "the page-loaded callback");
        Assert.Equal(WebViewState.Ready, view.State);
        Assert.Contains(fx.Server.Url("/bridge"), seen.Started);
        Assert.Empty(seen.Errors);
        Assert.Empty(seen.HttpErrors);
    }

    [Fact]
    public async Task Packaged_page_opens_from_a_file_after_a_web_page()
    {
        string folder = Path.Combine(fx.ProfileRoot, "packaged " + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "game.html");
        File.WriteAllText(file, "<!doctype html><html><body><script>addEventListener('load', () => window.tovanta.postMessage('ready file'));</script></body></html>");
        var (view, seen) = Open("/bridge");
        using var _ = view;
        await Until(() => seen.Messages.Contains("ready /bridge"), "the web page");

        view.LoadURL("file://" + file.Replace(" ", "%20"));
        await Until(() => seen.Messages.Contains("ready file"), "the packaged page");
        Assert.Empty(seen.Errors);
    }

    [Theory]
    [InlineData("", "ua=Mozilla/")]
    [InlineData("TovantaTest/1.0 (games)", "ua=TovantaTest/1.0 (games)")]
    public async Task User_agent_script_evaluated_after_load_posts_the_user_agent(string overrideAgent, string expectedStart)
    {
        var (view, seen) = Open("/bridge", new WebViewOptions(UserAgent: overrideAgent),
            (v, _) => v.EvaluateJS("window.tovanta.postMessage('ua=' + navigator.userAgent)"));
        using var _ = view;

        await Until(() => seen.Messages.Any(m => m.StartsWith("ua=", StringComparison.Ordinal)), "the user-agent message");
        var ua = seen.Messages.First(m => m.StartsWith("ua=", StringComparison.Ordinal));
        Assert.StartsWith(expectedStart, ua);
    }

    [Fact]
    public async Task Script_errors_are_logged_not_thrown()
    {
        var (view, seen) = Open("/bridge", onLoaded: (v, _) =>
        {
            v.EvaluateJS("throw new Error('boom in page')");
            v.EvaluateJS("window.tovanta.postMessage('after the error')");
        });
        using var _ = view;

        await Until(() => seen.Messages.Contains("after the error"), "the script that follows a failing one");
        await Until(() => fx.LogLines.Any(l => l.Contains("boom in page")), "the failing script in the log");
    }

    [Fact]
    public async Task Frames_have_the_viewport_size_and_the_page_colour_and_follow_a_resize()
    {
        var (view, seen) = Open("/red", width: 320, height: 200);
        using var _ = view;
        await Until(() => seen.Messages.Contains("ready /red"), "the red page");

        await Until(() => IsRedFrame(view.TakeFrame(), 320, 200), "a red 320x200 frame");

        view.Resize(400, 300);
        await Until(() => IsRedFrame(view.TakeFrame(), 400, 300), "a red 400x300 frame after the resize");
    }

    [Fact]
    public async Task Frames_keep_coming_while_the_page_animates()
    {
        var (view, seen) = Open("/animated", width: 160, height: 90);
        using var _ = view;
        int frames = 0;
        // The browser stops sending after a few frames it has not had acknowledged.
        await Until(() => { if (view.TakeFrame() is { Width: 160, Height: 90 }) frames++; return frames >= 30; }, "30 frames of an animation");
    }

    [Fact]
    public async Task A_paused_streamed_page_sends_no_pictures_and_sends_them_again_when_resumed()
    {
        var (view, seen) = Open("/animated", width: 160, height: 90);
        using var _v = view;
        int frames = 0;
        await Until(() => { if (view.TakeFrame() is not null) frames++; return frames >= 10; }, "the animation running");

        view.SetPaused(true);
        Assert.True(view.Paused);
        await Until(() => fx.LogLines.Any(l => l.Contains("the page is paused", StringComparison.Ordinal)), "the page paused");
        // The page itself goes on animating: what it says it drew is the measure of the pause. What
        // was on its way when the stream stopped may still come in its first frames; then nothing.
        await DrawsFrames(view, seen, 30);
        while (view.TakeFrame() is not null) { }
        int still = 0;
        await DrawsFrames(view, seen, 60, () => { if (view.TakeFrame() is not null) still++; });
        Assert.True(still <= 1, $"{still} pictures came from a paused page while it drew 60 frames");

        view.SetPaused(false);
        frames = 0;
        await Until(() => { if (view.TakeFrame() is not null) frames++; return frames >= 10; }, "the animation going on after the pause");
    }

    /// <summary>Waits for the animated page to say it has drawn <paramref name="count"/> more frames, doing <paramref name="meanwhile"/> as it waits.</summary>
    private async Task DrawsFrames(IWebView view, Recorded seen, int count, Action? meanwhile = null)
    {
        var said = "drew " + count + " more " + Guid.NewGuid().ToString("N")[..6];
        view.EvaluateJS($"{{ const until = n + {count}; (function wait() {{ if (n >= until) window.tovanta.postMessage('{said}'); else requestAnimationFrame(wait); }})(); }}");
        await Until(() => { meanwhile?.Invoke(); return seen.Messages.Contains(said); }, $"the page to draw {count} more frames");
    }

    [Fact]
    public async Task A_view_closed_after_its_page_loaded_is_kept_by_nothing()
    {
        await LetGo(await ShowAnimationThenClose(), "the closed view, its page's handlers and its pictures to be let go");
    }

    [Fact]
    public async Task A_view_closed_while_its_page_is_still_on_its_way_is_kept_by_nothing()
    {
        await LetGo(await CloseWhileLoading(), "the view closed during its navigation to be let go");
    }

    // Collects until nothing keeps the closed view.
    private Task LetGo(WeakReference closed, string what) => Until(() =>
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return !closed.IsAlive;
    }, what);

    // The page's server answers only after 3 s: the view is closed with its navigation under way.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task<WeakReference> CloseWhileLoading()
    {
        var (view, seen) = Open("/slow");
        await Until(() => seen.Started.Count > 0, "the navigation to start");
        view.Dispose();
        return new WeakReference(view);
    }

    // Apart, so no local of the test's own keeps the view alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task<WeakReference> ShowAnimationThenClose()
    {
        var (view, seen) = Open("/animated", width: 160, height: 90);
        await Until(() => seen.Loaded.Count > 0, "the animation's page to load");
        await Until(() => view.TakeFrame() is { Width: 160 }, "a frame of the animation");
        view.Dispose();
        return new WeakReference(view);
    }

    private static bool IsRedFrame(Tovanta.Engine.Graphics.DecodedImage? frame, int width, int height)
    {
        if (frame is null || frame.Width != width || frame.Height != height) return false;
        foreach (var (x, y) in new[] { (width / 2, height / 2), (2, 2), (width - 3, height - 3) })
        {
            int i = (y * width + x) * 4;
            // JPEG shifts colours a little.
            if (frame.Pixels[i] < 200 || frame.Pixels[i + 1] > 60 || frame.Pixels[i + 2] > 60) return false;
        }
        return true;
    }

    [Fact]
    public async Task Pointer_and_keys_reach_the_page()
    {
        var (view, seen) = Open("/input");
        using var _ = view;
        await Until(() => seen.Messages.Contains("ready /input"), "the input page");

        view.SendPointer(WebPointerKind.Move, 50, 60, PointerButton.Left);
        view.SendPointer(WebPointerKind.Down, 50, 60, PointerButton.Left);
        view.SendPointer(WebPointerKind.Up, 50, 60, PointerButton.Left);
        await Until(() => seen.Messages.Contains("click 50,60"), "the click");
        Assert.Contains("mousedown 0 50,60", seen.Messages);

        view.SendPointer(WebPointerKind.Down, 70, 80, PointerButton.Right);
        view.SendPointer(WebPointerKind.Up, 70, 80, PointerButton.Right);
        await Until(() => seen.Messages.Contains("mousedown 2 70,80"), "the right button");

        // Wheel notches count away from the user; the page scrolls down for a notch towards the user.
        view.SendPointer(WebPointerKind.Wheel, 100, 100, PointerButton.Left, wheelDelta: -1);
        await Until(() => seen.Messages.Contains("wheel 100"), "the wheel");

        var keys = new (Key Key, string Expected)[]
        {
            (Key.A, "keydown a KeyA 65"),
            (Key.D7, "keydown 7 Digit7 55"),
            (Key.Left, "keydown ArrowLeft ArrowLeft 37"),
            (Key.Up, "keydown ArrowUp ArrowUp 38"),
            (Key.Space, "keydown   Space 32"),
            (Key.Enter, "keydown Enter Enter 13"),
            (Key.Escape, "keydown Escape Escape 27"),
        };
        foreach (var (key, expected) in keys)
        {
            view.SendKey(key, true);
            view.SendKey(key, false);
            await Until(() => seen.Messages.Contains(expected), $"{key} as \"{expected}\"");
        }

        view.SendKey(Key.LeftShift, true);
        view.SendKey(Key.B, true);
        view.SendKey(Key.B, false);
        view.SendKey(Key.LeftShift, false);
        await Until(() => seen.Messages.Contains("keydown B KeyB 66"), "shift+B");

        view.SendChar('x');
        view.SendChar('é');
        await Until(() => seen.Messages.Contains("keypress x") && seen.Messages.Contains("keypress é"), "typed characters");
        // A key press sends no text of its own, so typing a letter is not doubled.
        Assert.DoesNotContain("keypress a", seen.Messages);
    }

    [Fact]
    public async Task Custom_headers_reach_the_server_and_can_be_read_removed_and_cleared()
    {
        var view = fx.Factory.Create();
        using var _ = view;
        var seen = new Recorded();
        view.Init(seen.Callbacks(), new WebViewOptions());
        string url = fx.Server.Url("/headers");

        async Task<string> Load(string step)
        {
            int before = seen.Messages.Count(m => m == "ready /headers");
            int served = fx.Server.HeaderValues.Count;
            view.LoadURL(url);
            await Until(() => seen.Messages.Count(m => m == "ready /headers") > before, $"the echo page ({step})");
            Assert.Equal(served + 1, fx.Server.HeaderValues.Count);
            return fx.Server.HeaderValues.Last();
        }

        view.AddCustomHeader(PageServer.HeaderName, "12/23/2026 10:00:00");
        Assert.Equal("12/23/2026 10:00:00", view.GetCustomHeaderValue(PageServer.HeaderName));
        Assert.Equal("12/23/2026 10:00:00", await Load("added before the page existed"));

        view.AddCustomHeader(PageServer.HeaderName, "second");
        Assert.Equal("second", await Load("replaced"));

        view.RemoveCustomHeader(PageServer.HeaderName);
        Assert.Null(view.GetCustomHeaderValue(PageServer.HeaderName));
        Assert.Equal("(none)", await Load("removed"));

        view.AddCustomHeader(PageServer.HeaderName, "third");
        view.AddCustomHeader("x-other", "1");
        view.ClearCustomHeaders();
        Assert.Null(view.GetCustomHeaderValue(PageServer.HeaderName));
        Assert.Null(view.GetCustomHeaderValue("x-other"));
        Assert.Equal("(none)", await Load("cleared"));
    }

    [Fact]
    public async Task Refused_address_reaches_error_and_missing_page_reaches_http_error()
    {
        string refused = $"http://127.0.0.1:{ClosedPort()}/game.html";
        var view = fx.Factory.Create();
        using var _ = view;
        var seen = new Recorded();
        view.Init(seen.Callbacks(), new WebViewOptions());
        view.LoadURL(refused);
        await Until(() => seen.Errors.Count > 0, "the error callback");
        Assert.Equal($"net::ERR_CONNECTION_REFUSED at {refused}", seen.Errors.Single());
        Assert.DoesNotContain(seen.Loaded, u => u.StartsWith("chrome-error", StringComparison.Ordinal));

        view.LoadURL(fx.Server.Url("/missing"));
        await Until(() => seen.HttpErrors.Count > 0, "the HTTP-error callback");
        Assert.Equal("404", seen.HttpErrors.Single());
        Assert.Single(seen.Errors);

        // A navigation the page starts by itself fails the same way.
        view.LoadURL(fx.Server.Url("/jump?to=" + Uri.EscapeDataString(refused)));
        await Until(() => seen.Errors.Count > 1, "the error of a navigation the page started");
        Assert.Equal($"net::ERR_CONNECTION_REFUSED at {refused}", seen.Errors[1]);
        Assert.Contains(refused, seen.Started);

        // Also when it moves on before its own load has finished.
        view.LoadURL(fx.Server.Url("/jump-early?to=" + Uri.EscapeDataString(refused)));
        await Until(() => seen.Errors.Count > 2, "the error of a navigation the page started while loading");
        Assert.Equal($"net::ERR_CONNECTION_REFUSED at {refused}", seen.Errors[2]);
    }

    private static int ClosedPort() => LoopbackServer.ClosedPort();

    [Fact]
    public async Task Crashed_renderer_is_reloaded_at_the_last_page()
    {
        var (view, seen) = Open("/red", width: 200, height: 120);
        using var _ = view;
        await Until(() => seen.Messages.Contains("ready /red"), "the page before the crash");
        while (view.TakeFrame() is not null) { }

        view.LoadURL("chrome://crash");
        await Until(() => fx.LogLines.Any(l => l.Contains("crashed")), "the crash");
        await Until(() => seen.Messages.Count(m => m == "ready /red") >= 2, "the page reopened after the crash");
        await Until(() => IsRedFrame(view.TakeFrame(), 200, 120), "frames again after the crash");
        Assert.Empty(seen.Errors);
    }

    [Fact]
    public async Task With_a_crash_callback_a_crashed_page_is_reported_and_left_for_the_screen_to_reload()
    {
        var view = fx.Factory.Create();
        using var _ = view;
        var seen = new Recorded();
        view.Init(seen.CallbacksWithCrash(), new WebViewOptions());
        view.Resize(200, 120);
        view.LoadURL(fx.Server.Url("/red"));
        await Until(() => seen.Messages.Contains("ready /red"), "the page before the crash");

        int reopened = fx.LogLines.Count(l => l.Contains("Web view: reopening", StringComparison.Ordinal));
        view.LoadURL("chrome://crash");
        await Until(() => seen.Crashes.Count == 1, "the crash callback");
        // The view decides whether to reopen as it reports the crash, and says so when it does.
        Assert.Equal(reopened, fx.LogLines.Count(l => l.Contains("Web view: reopening", StringComparison.Ordinal)));
        Assert.Single(seen.Messages, m => m == "ready /red");
        Assert.Empty(seen.Errors);

        // What the failure card's Reload does: load the game again.
        view.LoadURL(fx.Server.Url("/red"));
        await Until(() => seen.Messages.Count(m => m == "ready /red") == 2, "the page loaded again after the crash");
    }

    [Fact]
    public async Task Muting_holds_the_page_audio_contexts_and_media_and_survives_a_reload()
    {
        var (view, seen) = Open("/audio");
        using var _ = view;
        await Until(() => seen.Messages.Contains("ready /audio"), "the audio page");
        view.SetMuted(true);
        Assert.True(view.Muted);
        // The context made before muting is held, and resuming it while muted does nothing.
        view.EvaluateJS("ctx.resume(); setTimeout(report, 200)");
        await Until(() => seen.Messages.Contains("audio suspended true"), "the page muted");

        view.LoadURL(fx.Server.Url("/audio"));
        await Until(() => seen.Messages.Count(m => m == "ready /audio") == 2, "the page reloaded");
        view.EvaluateJS("setTimeout(report, 200)");
        await Until(() => seen.Messages.Count(m => m == "audio suspended true") == 2, "a new page still muted");

        view.SetMuted(false);
        view.EvaluateJS("setTimeout(report, 300)");
        await Until(() => seen.Messages.Any(m => m == "audio running false"), "the sound back");
    }
}
