using System.Diagnostics;
using System.Numerics;
using Tovanta.App.App;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Platform.Ads;
using Tovanta.Platform.Analytics;
using Tovanta.Server;

namespace Tovanta.Bench;

public static class Scenarios
{
    /// <summary>Frame time of the 5,000-button scroll view, still and while scrolling through all of it.</summary>
    public static void ScrollGrid(Results results, int items = 5000, int frames = 600)
    {
        const string name = "scroll-grid-5000";
        var build = Stopwatch.StartNew();
        using var g = new GridScene(items);
        results.Add(name, "build scene + first 2 frames", build.Elapsed.TotalMilliseconds, "ms");

        // Enough frames for the JIT to settle on its optimised code before anything is timed.
        for (int i = 0; i < 400; i++) g.Frame();
        var still = TimeFrames(g, frames / 2, _ => { });
        var moving = TimeFrames(g, frames, i => g.Scroll.NormalizedPosition = new Vector2(0, i / (float)(frames - 1)));
        var layout = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            var sw = Stopwatch.StartNew();
            g.Engine.Ui.Layout(g.Engine.Scene);
            layout.Add(sw.Elapsed.TotalMilliseconds);
        }
        layout.Sort();

        results.Add(name, "frame, list still: median / p95", $"{Results.Percentile(still.Ms, 0.5):0.00} / {Results.Percentile(still.Ms, 0.95):0.00} ms", $"{frames / 2} frames");
        results.Add(name, "frame, scrolling: median / p95 / max", $"{Results.Percentile(moving.Ms, 0.5):0.00} / {Results.Percentile(moving.Ms, 0.95):0.00} / {moving.Ms[^1]:0.00} ms", $"{frames} frames, top to bottom");
        results.Add(name, "layout pass alone: median", Results.Percentile(layout, 0.5), "ms", $"{items * 3 + 4} objects in the scene");
        results.Add(name, "draw calls per frame: min / max", $"{moving.MinCalls} / {moving.MaxCalls}",
            $"{items * GridScene.DrawCallsPerItem + 2} if nothing were culled");
        results.Add(name, "items drawn per frame (max)", $"{(moving.MaxCalls - 2) / GridScene.DrawCallsPerItem} of {items}", "culling keeps only visible rows");
    }

    private sealed record FrameStats(List<double> Ms, int MinCalls, int MaxCalls);

    private static FrameStats TimeFrames(GridScene g, int frames, Action<int> before)
    {
        var ms = new List<double>(frames);
        int min = int.MaxValue, max = 0;
        for (int i = 0; i < frames; i++)
        {
            before(i);
            var sw = Stopwatch.StartNew();
            g.Frame();
            ms.Add(sw.Elapsed.TotalMilliseconds);
            min = Math.Min(min, g.Backend.LastFrameDrawCalls);
            max = Math.Max(max, g.Backend.LastFrameDrawCalls);
        }
        ms.Sort();
        return new FrameStats(ms, min, max);
    }

    /// <summary>Cost of finding the target under a point in that grid, and of a whole tap through the frame loop.</summary>
    public static void HitTestGrid(Results results, int items = 5000)
    {
        const string name = "hit-test-grid";
        using var g = new GridScene(items);
        g.Scroll.NormalizedPosition = new Vector2(0, 0.5f);
        g.Frame();
        g.Frame();

        var rng = new Random(7);
        var points = Enumerable.Range(0, 4096).Select(_ => new Vector2(rng.NextSingle() * 540, rng.NextSingle() * 960)).ToArray();
        int onButton = 0;
        foreach (var p in points) if (g.Engine.Ui.HitTest(p)?.Owner.GetComponent<Tovanta.Engine.UI.Button>() is not null) onButton++;

        long calls = 0;
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1500)
        {
            for (int i = 0; i < points.Length; i++) g.Engine.Ui.HitTest(points[i]);
            calls += points.Length;
        }
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / calls;
        results.Add(name, "HitTest per point", ns, "ns", $"{calls:N0} calls at random points; {onButton * 100 / points.Length}% land on a button");

        int before = g.Clicks;
        var taps = new List<double>();
        var headless = g.Backend.Inner;
        for (int i = 0; i < 200; i++)
        {
            headless.Click(new Vector2(70 + i % 4 * 130, 400));
            var t = Stopwatch.StartNew();
            g.Frame();
            taps.Add(t.Elapsed.TotalMilliseconds);
        }
        taps.Sort();
        results.Add(name, "frame holding a tap: median", Results.Percentile(taps, 0.5), "ms", $"{g.Clicks - before} of 200 taps clicked a button");
    }

    /// <summary>The whole app, headless, against the embedded reference server, until the home screen has its catalogue and icons.</summary>
    public static async Task AppStart(Results results)
    {
        const string name = "app-start-headless";
        var data = Path.Combine(Path.GetTempPath(), "tovanta-bench", Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(data);
        var total = Stopwatch.StartNew();
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
        double serverMs = total.Elapsed.TotalMilliseconds;

        using var log = new Log { ToConsole = false };
        int requests = 0;
        var backend = new HeadlessBackend();
        using var engine = new EngineHost(backend, new RealClock(), log, new EngineOptions { PersistentDataPath = data, PackagedAssetsPath = Path.Combine(data, "..", "assets") });
        engine.Http.Requested += _ => Interlocked.Increment(ref requests);
        var b = server.BaseUrl;
        var settings = new AppSettings
        {
            CatalogueUrl = b + "/gamesdata.php", ProbeUrl = b + "/probe", StoreUrl = b + "/store", SecondStoreUrl = b + "/store?edition=other",
            MoreAppsUrl = b + "/more-apps", PolicyUrl = b + "/privacy", AboutUrl = b + "/about", HeadersEchoUrl = b + "/headers", AdServerUrl = b,
        };
        using var webViews = new HeadlessWebViewFactory();
        var services = new AppServices
        {
            Settings = settings, WebViews = webViews, Ads = new NoFillAds(),
            Analytics = new FileAnalytics(Path.Combine(data, "analytics.jsonl"), log),
        };
        var sceneAt = total.Elapsed.TotalMilliseconds;
        AppScene.Load(engine, services);
        double sceneMs = total.Elapsed.TotalMilliseconds - sceneAt;

        int frames = 0;
        double? catalogueAt = null;
        bool loaded = false;
        while (total.Elapsed.TotalSeconds < 60)
        {
            engine.RunFrame();
            frames++;
            var db = DB.Instance;
            if (catalogueAt is null && DB.Instance?.isLoaded == true) catalogueAt = total.Elapsed.TotalMilliseconds;
            if (db is { isLoaded: true } && engine.Http.InFlight == 0 && engine.MainThread.Pending == 0) { loaded = true; break; }
            Thread.Sleep(1);
        }
        double homeMs = total.Elapsed.TotalMilliseconds;
        engine.Quit();
        engine.RunFrame();

        results.Add(name, "reference server up", serverMs, "ms");
        results.Add(name, "scene built and loaded", sceneMs, "ms");
        results.Add(name, loaded ? "start to home screen loaded" : "start to give-up (home NOT loaded)", homeMs, "ms",
            $"{frames} frames, {requests} requests, {engine.Exceptions.Count} exceptions; includes the splash's own timed waits");
        try { Directory.Delete(Path.GetDirectoryName(data)!, true); } catch (IOException) { }
    }

    /// <summary>Decoding the demo catalogue's icons (PNG) to RGBA, on one thread and on all of them.</summary>
    public static void IconDecode(Results results)
    {
        const string name = "icon-decode";
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "games");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "icon-*.png", SearchOption.AllDirectories) : Array.Empty<string>();
        if (files.Length == 0) { results.Add(name, "icons found", "0", "no demo content beside the benchmark"); return; }
        var blobs = files.Select(File.ReadAllBytes).ToArray();
        long bytes = blobs.Sum(b => (long)b.Length);
        foreach (var b in blobs) ImageDecoder.TryDecode(b);

        foreach (var (label, parallel) in new[] { ("one thread", false), ($"{Environment.ProcessorCount} threads", true) })
        {
            long images = 0, pixels = 0, read = 0;
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 2500)
            {
                if (parallel)
                {
                    Parallel.ForEach(blobs, blob =>
                    {
                        var img = ImageDecoder.TryDecode(blob);
                        Interlocked.Increment(ref images);
                        Interlocked.Add(ref pixels, (long)img!.Width * img.Height);
                        Interlocked.Add(ref read, blob.Length);
                    });
                }
                else
                {
                    foreach (var blob in blobs)
                    {
                        var img = ImageDecoder.TryDecode(blob)!;
                        images++; pixels += (long)img.Width * img.Height; read += blob.Length;
                    }
                }
            }
            double s = sw.Elapsed.TotalSeconds;
            results.Add(name, $"icons per second, {label}", images / s, "/s",
                $"{read / s / 1e6:0.0} MB/s of PNG in, {pixels / s / 1e6:0.0} Mpixel/s out; {files.Length} icons, {bytes / 1024} KiB");
        }
    }
}
