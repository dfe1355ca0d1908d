using System.Diagnostics;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.Bench;

/// <summary>
/// The home screen's icons from the probe's answer on: on a first run (fetched and stored) against a
/// plain sequential HttpClient loop over the same addresses, and on a cached start (read and decoded)
/// against a plain read and decode of the same files. The app runs headless against the reference
/// server on loopback; its loop runs a frame as soon as work is posted to it (or a frame's time
/// later), as the desktop loop does once it draws only on change.
/// </summary>
public static class HomeIcons
{
    // The machine is shared and loopback timings of a few milliseconds swing with its load: enough
    // rounds for the median to hold still.
    private const int Rounds = 15;

    /// <summary>With <c>--rtt MS</c>, the round trip every answer of the server is held for on the first-run side.</summary>
    public static int RttMs { get; set; }

    /// <summary>The scenario's name for its rows and figure: with a round trip, it says which.</summary>
    public static string FirstRunName => RttMs > 0 ? $"first-run-home (rtt {RttMs} ms)" : "first-run-home";

    public static Task FirstRun(Results results) => RttMs > 0
        ? Compare(results, FirstRunName, 1.05, cached: false, TimeSpan.FromMilliseconds(RttMs))
        : Compare(results, "first-run-home", 1.15, cached: false);

    public static Task Cached(Results results) => Compare(results, "cached-home", 1.5, cached: true);

    private static async Task Compare(Results results, string name, double goal, bool cached, TimeSpan rtt = default)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, TrustedProxies = [System.Net.IPAddress.Loopback] });
        // A round trip is a site in front of the server that holds each answer that long; both sides go through it.
        await using var site = rtt > TimeSpan.Zero ? ProxyProcess.Start(server.BaseUrl, rtt) : null;
        var baseUrl = site?.BaseUrl ?? server.BaseUrl;
        var root = Path.Combine(Path.GetTempPath(), "tovanta-bench", Guid.NewGuid().ToString("N"));
        try
        {
            // One run first to learn the addresses and files (and to warm the JIT on both sides).
            var warm = Path.Combine(root, "warm");
            var first = RunApp(baseUrl, warm, untilEveryIcon: false);
            var seed = Path.Combine(root, "seed");
            if (cached) CopyFolder(warm, seed);
            using var http = new HttpClient();
            await PlainFetch(http, first.Urls);
            var files = first.Files;
            PlainDecode(files);

            var app = new List<double>();
            var plain = new List<double>();
            var logged = new List<double>();
            // What the server saw of each side, from the catalogue request on: it must be the same.
            var sawApp = new List<(List<(string, int)> Requests, int MostAtOnce)>();
            var sawPlain = new List<(List<(string, int)> Requests, int MostAtOnce)>();
            for (int round = 0; round < Rounds; round++)
            {
                var data = Path.Combine(root, "run" + round);
                if (cached) CopyFolder(seed, data);
                // Alternate which side goes first, so neither always meets a warmer machine.
                if (round % 2 == 0) { AppSide(data); plain.Add(await PlainSide()); }
                else { plain.Add(await PlainSide()); AppSide(data); }
            }

            void AppSide(string data)
            {
                site?.Reset();
                var r = RunApp(baseUrl, data, cached);
                app.Add(r.Ms);
                logged.Add(r.CachedMs);
                if (site is not null) sawApp.Add(FromCatalogue(site.Saw()));
            }

            async Task<double> PlainSide()
            {
                if (cached) return PlainDecode(files);
                site?.Reset();
                double ms = await PlainFetch(http, first.Urls);
                if (site is not null) sawPlain.Add(FromCatalogue(site.Saw()));
                return ms;
            }

            var ratios = app.Zip(plain, (a, p) => a / p).Order().ToList();
            app.Sort();
            plain.Sort();
            double median = Results.Percentile(ratios, 0.5);
            string what = cached ? "probe answer -> every home button holds its icon" : "probe answer -> last home icon stored";
            string against = cached ? $"plain read + decode of the same {files.Count} files" : $"plain sequential HttpClient loop over the same {first.Urls.Count} addresses";
            results.Add(name, what + ": app / " + (cached ? "read + decode" : "HttpClient loop") + ", median", $"{Results.Percentile(app, 0.5):0.0} / {Results.Percentile(plain, 0.5):0.0} ms",
                $"{Rounds} rounds, sides alternated; against a {against}");
            logged.Sort();
            results.Add(name, "probe answer -> \"Home icons cached\" logged, median", Results.Percentile(logged, 0.5), "ms",
                cached ? "every tile holds its icon" : "the last icon decoded and shown, isLoaded saved");
            results.Add(name, "ratio, median (min-max)", $"{median:0.00} x ({ratios[0]:0.00}-{ratios[^1]:0.00})", $"goal at most {goal} x");
            if (site is not null)
            {
                // One request at a time, the same addresses in the same order, the same bytes, every round.
                var reference = sawPlain[0].Requests;
                bool same = sawApp.Concat(sawPlain).All(s => s.MostAtOnce == 1 && s.Requests.SequenceEqual(reference));
                string seen = $"{reference.Count} requests, {reference.Sum(r => (long)r.Item2) / 1024} KiB, at most {sawApp.Concat(sawPlain).Max(s => s.MostAtOnce)} at once";
                results.Add(name, "what the server saw, app against loop", same ? "the same" : "DIFFERENT", $"every round: {seen}; each answer held {rtt.TotalMilliseconds:0} ms");
                if (!same) throw new InvalidOperationException("the server saw the app and the loop ask differently: " + seen);
            }
            results.Figure($"{name} ratio min-max {ratios[0]:0.00}-{ratios[^1]:0.00} over {Rounds} rounds; app {app[0]:0.0}-{app[^1]:0.0} ms, plain {plain[0]:0.0}-{plain[^1]:0.0} ms");
            results.Figure($"{name}: {median:0.00} (goal {goal})");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The addresses a first run of the app asks for from the catalogue on, in order, learnt from one run in a folder under <paramref name="root"/>.</summary>
    internal static List<string> FirstRunAddresses(ReferenceServer server, string root) => RunApp(server.BaseUrl, Path.Combine(root, "learn"), untilEveryIcon: false).Urls;

    // A side's requests from the catalogue's on (the app's probe comes before it).
    private static (List<(string, int)>, int) FromCatalogue((List<(string Path, int Bytes)> Requests, int MostAtOnce) saw) =>
        (saw.Requests.SkipWhile(r => !r.Path.StartsWith("/gamesdata.php", StringComparison.Ordinal)).Select(r => (r.Path, r.Bytes)).ToList(), saw.MostAtOnce);

    /// <summary>The measured span, the span until the app logged the home icons cached, and what it fetched and stored.</summary>
    private sealed record Run(double Ms, double CachedMs, List<string> Urls, List<string> Files);

    /// <summary>
    /// One start of the app on a data folder: from the catalogue request, which leaves the moment the
    /// probe has answered, until the pass has stored the last home icon (first run) or every home
    /// button holds its icon (cached start), as seen by the app's loop when it next wakes.
    /// </summary>
    private static Run RunApp(string b, string data, bool untilEveryIcon)
    {
        Directory.CreateDirectory(data);
        using var log = new Log { ToConsole = false };
        var stored = new ManualResetEventSlim();
        log.AddSink(l => { if (l.Contains("Home icons cached", StringComparison.Ordinal)) stored.Set(); });
        using var engine = new EngineHost(new HeadlessBackend(), new RealClock(), log, new EngineOptions
        {
            PersistentDataPath = data,
            PackagedAssetsPath = Path.Combine(data, "..", "assets"),
        });
        var settings = new AppSettings
        {
            CatalogueUrl = b + "/gamesdata.php", ProbeUrl = b + "/probe", StoreUrl = b + "/store", SecondStoreUrl = b + "/store?edition=other",
            MoreAppsUrl = b + "/more-apps", PolicyUrl = b + "/privacy", AboutUrl = b + "/about", HeadersEchoUrl = b + "/headers", AdServerUrl = "http://127.0.0.1:9",
        };
        var urls = new List<string>();
        long start = 0;
        engine.Http.Requested += u =>
        {
            if (u == settings.CatalogueUrl) Interlocked.CompareExchange(ref start, Stopwatch.GetTimestamp(), 0);
            lock (urls) urls.Add(u);
        };
        using var webViews = new HeadlessWebViewFactory();
        var services = new AppServices { Settings = settings, WebViews = webViews, Ads = new NoFillAds(), Analytics = new NullAnalytics() };
        var scene = AppScene.Load(engine, services);
        var gd = scene.GameData;

        // The pass stores the sports row's last icon last, on the transport's side, just before the
        // request's completion wakes the loop.
        var lastIcon = Path.Combine(data, "Sports3.png");
        long end = 0, cachedAt = 0;
        void Look()
        {
            if (end == 0 && Interlocked.Read(ref start) != 0 && (untilEveryIcon ? EveryButtonHasItsIcon(gd) : File.Exists(lastIcon))) end = Stopwatch.GetTimestamp();
            if (cachedAt == 0 && stored.IsSet) cachedAt = Stopwatch.GetTimestamp();
        }
        // The engine's own loop, as the desktop runs it: it sleeps until work is posted to it (every
        // completed request and decoded icon is) or a frame is due, and looks after each frame. A loop
        // that spun here to look sooner would take a core from the app and the server it measures.
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < 60 && (end == 0 || cachedAt == 0) && engine.Step()) Look();
        if (end == 0 || cachedAt == 0) throw new InvalidOperationException("the home screen did not get its icons within 60 s");
        engine.Quit();
        engine.RunFrame();
        List<string> icons;
        lock (urls) icons = urls.SkipWhile(u => u != settings.CatalogueUrl).ToList();
        var files = Directory.GetFiles(data, "*.png").Order(StringComparer.Ordinal).ToList();
        return new Run(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds, Stopwatch.GetElapsedTime(start, cachedAt).TotalMilliseconds, icons, files);
    }

    private static bool EveryButtonHasItsIcon(GameData gd)
    {
        if (!gd.jsonLoad || gd._prefabObj.Count == 0) return false;
        foreach (var row in new[] { gd.actionButtons, gd.adventureButtons, gd.arcadeButtons, gd.puzzleButtons, gd.sportsButtons })
            foreach (var b in row)
                if (b.Owner.ActiveSelf && b.Owner.GetComponent<Image>()?.Sprite is null) return false;
        return gd._prefabObj.All(o => o.GetComponent<Image>()?.Sprite is not null);
    }

    /// <summary>The plain loop: each address in turn, timed until the last body is in; <paramref name="arrived"/> (index, body) sees each body as it comes.</summary>
    internal static async Task<double> PlainFetch(HttpClient http, List<string> urls, Action<int, byte[]>? arrived = null)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < urls.Count; i++)
        {
            var body = await http.GetByteArrayAsync(urls[i]);
            arrived?.Invoke(i, body);
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double PlainDecode(List<string> files)
    {
        var sw = Stopwatch.StartNew();
        foreach (var f in files)
            if (ImageDecoder.TryDecode(File.ReadAllBytes(f)) is null) throw new InvalidDataException("not an image: " + f);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst, overwrite: true);
        }
    }

    private sealed class NullAnalytics : IAnalytics
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public bool CollectionEnabled { get; private set; }
        public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
        public void LogEvent(string name) { }
    }
}
