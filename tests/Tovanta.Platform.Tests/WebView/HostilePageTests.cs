using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Input;
using Tovanta.Platform.WebView;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>
/// Its own browser, started with a desktop opener on PATH that records what it is asked to open,
/// and a site of pages that try to get out of their view.
/// </summary>
public sealed class HostileFixture : IAsyncLifetime
{
    public const int JsHeapMegabytes = 256;
    public MainThreadQueue Main { get; } = new();
    public Log Log { get; } = new() { ToConsole = false };
    public ConcurrentQueue<string> LogLines { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tovanta-hostile-" + Guid.NewGuid().ToString("N")[..8]);
    public string ProfileRoot => Path.Combine(Root, "browser");
    public string OpenedLog => Path.Combine(Root, "opened.log");
    /// <summary>In every address the pages try to hand out, so the recording opener tells them from anyone else's.</summary>
    public string Token { get; } = "t" + Guid.NewGuid().ToString("N")[..10];
    public ChromiumWebViewFactory Factory { get; private set; } = null!;
    public string BaseUrl { get; private set; } = "";
    private WebApplication? _site;
    private string? _path;

    public async Task InitializeAsync()
    {
        string bin = Path.Combine(Root, "bin");
        Directory.CreateDirectory(bin);
        foreach (var name in new[] { "xdg-open", "xdg-email" })
        {
            string script = Path.Combine(bin, name);
            File.WriteAllText(script, $"#!/bin/sh\ncase \"$*\" in *{Token}*) echo \"$0 $*\" >> '{OpenedLog}';; esac\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The browser inherits this PATH: were it allowed to hand an address to the desktop, the recorder would hear it.
        _path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", bin + ":" + _path);
        Log.AddSink(LogLines.Enqueue);
        Factory = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ProfileRoot = ProfileRoot,
            MainThread = Main,
            Log = Log,
            DisableCache = true,
            RendererMemoryMegabytes = 1024,
            JsHeapMegabytes = JsHeapMegabytes,
        });

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _site = builder.Build();
        foreach (var (path, script) in HostilePages.All(Token))
            _site.MapGet(path, () => Results.Content(
                "<!doctype html><html><body style='margin:0;background:#123'><script>const post = t => window.tovanta.postMessage(t);\n" +
                script + "\n</script></body></html>", "text/html"));
        await _site.StartAsync();
        BaseUrl = _site.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        await Factory.DisposeAsync();
        if (_site is not null) { await _site.StopAsync(); await _site.DisposeAsync(); }
        Environment.SetEnvironmentVariable("PATH", _path);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

internal static class HostilePages
{
    public static IEnumerable<(string Path, string Script)> All(string token) =>
    [
        ("/escape", $$"""
            addEventListener('load', () => {
              for (const href of ['mailto:{{token}}@example.com?attach=/etc/passwd', 'tovanta-{{token}}:run', 'irc://{{token}}.example/']) {
                const a = document.createElement('a'); a.href = href; document.body.appendChild(a); a.click();
              }
              const d = document.createElement('a'); d.href = URL.createObjectURL(new Blob(['x'])); d.download = 'escape-{{token}}.txt';
              document.body.appendChild(d); d.click();
              const opened = [0, 1, 2].map(i => window.open('about:blank#' + i));
              setTimeout(() => { location.href = 'mailto:{{token}}-late@example.com'; }, 200);
              setTimeout(() => post('popups ' + opened.map(w => w === null ? 'null' : 'window').join(',')), 600);
            });
            """),
        ("/dialogs", """
            addEventListener('load', () => {
              alert('hello from the page');
              const c = confirm('delete everything?');
              const p = prompt('your name?', 'someone');
              post('answers ' + c + ' ' + p);
            });
            """),
        ("/big", """addEventListener('load', () => post('b'.repeat(100000)));"""),
        ("/flood", """
            addEventListener('load', () => {
              const big = 'y'.repeat(1 << 20);
              for (let i = 0; i < 300; i++) post(big.slice(0, 1000) + ' #' + i);
              // The raw binding too: a page need not go through the polite wrapper.
              for (let i = 0; i < 20; i++) window.__tovantaPost(big + ' raw ' + i);
              post('last');
            });
            """),
        ("/eater", """
            addEventListener('load', () => {
              post('eating');
              const keep = [];
              setInterval(() => { for (let i = 0; i < 20; i++) keep.push(new Array(1 << 20).fill(Math.random())); }, 5);
            });
            """),
        // Memory outside the script heap: only the process's own limit holds it.
        ("/buffers", """
            addEventListener('load', () => {
              const keep = []; let mb = 0;
              const t = setInterval(() => {
                try { for (let i = 0; i < 4; i++) { keep.push(new Uint8Array(16 << 20).fill(7)); mb += 16; } }
                catch (e) { clearInterval(t); post('refused at ' + mb); return; }
                if (mb >= 4096) { clearInterval(t); post('allowed ' + mb); }
              }, 20);
            });
            """),
        ("/closer", """addEventListener('load', () => setTimeout(() => window.close(), 100));"""),
        ("/fullscreen", """
            addEventListener('load', () => post('ready'));
            addEventListener('click', () => document.documentElement.requestFullscreen()
              .then(() => post(`full ${screen.width}x${screen.height} ${innerWidth}x${innerHeight}`), e => post('refused ' + e)));
            """),
    ];
}

[CollectionDefinition(Name)]
public sealed class HostileCollection : ICollectionFixture<HostileFixture>
{
    public const string Name = "hostile pages";
}

[Collection(HostileCollection.Name)]
public sealed class HostilePageTests(HostileFixture fx)
{
    private Task Until(Func<bool> condition, string what, int seconds = 60) => Wait.Until(fx.Main, condition, what, fx.LogLines, seconds);

    private (IWebView View, Recorded Seen, List<string> Closed) Open(string path, int width = 480, int height = 320)
    {
        var view = fx.Factory.Create();
        var seen = new Recorded();
        var closed = new List<string>();
        var callbacks = seen.Callbacks();
        view.Init(new WebViewCallbacks
        {
            Message = callbacks.Message, Error = callbacks.Error, HttpError = callbacks.HttpError,
            Started = callbacks.Started, Loaded = callbacks.Loaded, Closed = closed.Add,
        }, new WebViewOptions());
        view.Resize(width, height);
        view.LoadURL(fx.BaseUrl + path);
        return (view, seen, closed);
    }

    [Fact]
    public async Task Page_starts_no_program_downloads_nothing_and_opens_no_window()
    {
        var (view, seen, _) = Open("/escape");
        using var _v = view;
        await Until(() => seen.Messages.Any(m => m.StartsWith("popups ", StringComparison.Ordinal)), "the page's report on its pop-ups");
        Assert.Contains("popups null,null,null", seen.Messages);
        // Whatever the browser would hand to the desktop has had time to arrive.
        await Task.Delay(1500);

        Assert.False(File.Exists(fx.OpenedLog), "a desktop program was started: " + (File.Exists(fx.OpenedLog) ? File.ReadAllText(fx.OpenedLog) : ""));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var written = new[] { fx.Root, Path.Combine(home, "Downloads") }.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
            .Where(f => f.Contains(fx.Token, StringComparison.Ordinal)).ToList();
        Assert.Empty(written);
        Assert.Empty(seen.Errors);
    }

    [Fact]
    public async Task Dialogs_are_answered_and_shown_as_messages()
    {
        var (view, seen, _) = Open("/dialogs");
        using var _v = view;
        await Until(() => seen.Messages.Any(m => m.StartsWith("answers", StringComparison.Ordinal)), "the page to go on after its dialogs");
        Assert.Contains("answers false null", seen.Messages);
        Assert.Contains("alert: hello from the page", seen.Messages);
        Assert.Contains("confirm: delete everything?", seen.Messages);
        Assert.Contains(fx.LogLines, l => l.Contains("prompt was answered: your name?", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Oversized_message_is_cut_with_a_note()
    {
        var (view, seen, _) = Open("/big");
        using var _v = view;
        await Until(() => seen.Messages.Any(m => m.StartsWith("bbb", StringComparison.Ordinal)), "the big message");
        var m = seen.Messages.Single(m => m.StartsWith("bbb", StringComparison.Ordinal));
        Assert.Equal(new string('b', MessageGate.MaxChars) + MessageGate.CutNote, m);
    }

    [Fact]
    public async Task Flood_of_messages_is_thinned_and_the_newest_comes_through()
    {
        int reports = fx.LogLines.Count(l => l.Contains("were dropped", StringComparison.Ordinal));
        var clock = global::System.Diagnostics.Stopwatch.StartNew();
        var (view, seen, _) = Open("/flood");
        using var _v = view;
        await Until(() => seen.Messages.Contains("last"), "the flood's last message");
        var took = clock.Elapsed;
        // The gate says what it dropped once it has dealt with the flood.
        await Until(() => fx.LogLines.Count(l => l.Contains("were dropped", StringComparison.Ordinal)) > reports, "the report of what was dropped");
        fx.Main.Drain();
        // 321 were posted at once: a first burst and a short queue reach the app, then the steady
        // rate for as long as the flood took to arrive (longer on a loaded machine), and the rest
        // are dropped.
        const int perSecond = 20, burst = perSecond, queue = 16; // the gate's defaults
        int allowed = burst + queue + (int)Math.Ceiling(perSecond * took.TotalSeconds);
        Assert.InRange(seen.Messages.Count, 2, Math.Min(allowed, 321 / 2));
        Assert.Equal("last", seen.Messages[^1]);
        Assert.All(seen.Messages, m => Assert.True(m.Length <= MessageGate.MaxChars + MessageGate.CutNote.Length));
    }

    [Fact]
    public async Task Page_that_eats_memory_is_stopped_and_reported()
    {
        var (view, seen, _) = Open("/eater");
        using var _v = view;
        var crashes = new List<string>();
        ((ChromiumWebView)view).Crashed += crashes.Add;
        await Until(() => seen.Messages.Contains("eating"), "the memory eater");
        int reopened = fx.LogLines.Count(l => l.Contains("Web view: reopening", StringComparison.Ordinal));
        await Until(() => crashes.Count > 0, "the page to be stopped", seconds: 90);
        Assert.Contains("memory", crashes[0]);
        // The figure the player reads is the limit the page's scripts ran into, the one the browser was given.
        Assert.Contains($"({HostileFixture.JsHeapMegabytes} MB)", crashes[0]);
        Assert.Contains(seen.Errors, e => e.Contains("memory", StringComparison.Ordinal));
        // It is not reopened by itself, which would only start the eating again: the view decides
        // as it reports the crash, and says so when it reopens.
        fx.Main.Drain();
        Assert.Equal(reopened, fx.LogLines.Count(l => l.Contains("Web view: reopening", StringComparison.Ordinal)));
        Assert.Single(seen.Messages, "eating");
    }

    [Fact]
    public async Task Page_memory_outside_its_script_heap_is_bounded_by_its_process_limit()
    {
        var (view, seen, _) = Open("/buffers");
        using var _v = view;
        var crashes = new List<string>();
        ((ChromiumWebView)view).Crashed += crashes.Add;
        await Until(() => crashes.Count > 0 || seen.Messages.Any(m => m.StartsWith("refused", StringComparison.Ordinal) || m.StartsWith("allowed", StringComparison.Ordinal)),
            "the page to be refused memory", seconds: 90);
        // Either the page is refused the memory or it is stopped; it never holds 4 GB.
        Assert.DoesNotContain(seen.Messages, m => m.StartsWith("allowed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Page_that_closes_itself_is_reported_closed()
    {
        var (view, seen, closed) = Open("/closer");
        using var _v = view;
        await Until(() => closed.Count > 0, "the closed callback");
        Assert.Equal(fx.BaseUrl + "/closer", closed[0]);
        Assert.Empty(seen.Errors);
    }

    [Fact]
    public async Task Full_screen_page_sees_the_view_as_its_screen()
    {
        var (view, seen, _) = Open("/fullscreen", 500, 300);
        using var _v = view;
        await Until(() => seen.Messages.Contains("ready"), "the page");
        view.SendPointer(WebPointerKind.Down, 20, 20, PointerButton.Left);
        view.SendPointer(WebPointerKind.Up, 20, 20, PointerButton.Left);
        await Until(() => seen.Messages.Any(m => m.StartsWith("full", StringComparison.Ordinal) || m.StartsWith("refused", StringComparison.Ordinal)), "full screen");
        Assert.Contains("full 500x300 500x300", seen.Messages);
    }
}
