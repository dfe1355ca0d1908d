using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Raylib;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.Bench;

/// <summary>
/// The sports screen of the app in its real window, under a private Xvfb, opened on a category of
/// 10,000 games (and of 5,000 and of 50, alternated with it), then scrolled from top to bottom while
/// its icons come from the demo server: the longest frame, the memory the scroll adds, and the cost of
/// a frame against the category's size.
/// </summary>
public static class CategoryWindow
{
    public const string Name = "category-10k";
    public const double FrameGoalMs = 20, RssGoalMb = 150, SizeGoal = 1.2;
    private const int Rounds = 5, OpenFrames = 30, ScrollFrames = 1200, HoldFrames = 30;

    private sealed record Run(int Games, double LongestMs, double OpenMs, double MedianScrollMs, double RssGrowthMb, int Tiles, int Icons);

    public static async Task RunAsync(Results results)
    {
        using var xvfb = PrivateDisplay.Start();
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
        var games = Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "content", "games")).Select(Path.GetFileName).ToArray();
        var bases = games.Select(g => server.BaseUrl + "/games/" + g).ToArray();

        Measure(50, bases); // lets the JIT settle; not counted
        var runs = new List<Run>();
        for (int round = 0; round < Rounds; round++)
            foreach (int n in new[] { 50, 5000, 10_000 })
                runs.Add(Measure(n, bases));

        var big = runs.Where(r => r.Games == 10_000).ToList();
        var longest = big.Select(r => r.LongestMs).Order().ToList();
        var growth = big.Select(r => r.RssGrowthMb).Order().ToList();
        var ratios = Enumerable.Range(0, Rounds).Select(i => runs[i * 3 + 1].MedianScrollMs / runs[i * 3].MedianScrollMs).Order().ToList();
        foreach (var r in runs.Take(3))
            results.Add(Name, $"{r.Games} games: opening frame, longest, median while scrolling", $"{r.OpenMs:0.0} / {r.LongestMs:0.0} / {r.MedianScrollMs:0.00} ms", $"{r.Tiles} tiles made, {r.Icons} icons fetched, RSS +{r.RssGrowthMb:0} MB");
        double medLongest = Results.Percentile(longest, 0.5), medGrowth = Results.Percentile(growth, 0.5), medRatio = Results.Percentile(ratios, 0.5);
        results.Add(Name, "10,000 games: longest frame, median of 5 (min-max)", $"{medLongest:0.0} ms ({longest[0]:0.0}-{longest[^1]:0.0})", Verdict(medLongest <= FrameGoalMs, FrameGoalMs + " ms"));
        results.Add(Name, "10,000 games: RSS growth over the scroll, median (min-max)", $"{medGrowth:0} MB ({growth[0]:0}-{growth[^1]:0})", Verdict(growth[^1] <= RssGoalMb, RssGoalMb + " MB"));
        results.Add(Name, "5,000 against 50 in the window, frame while scrolling", $"{medRatio:0.00} x ({ratios[0]:0.00}-{ratios[^1]:0.00})", Verdict(medRatio <= SizeGoal, SizeGoal + " x"));
        results.Figure($"{Name}: 5,000 against 50, median frame while scrolling: {medRatio:0.00} x, min-max {ratios[0]:0.00}-{ratios[^1]:0.00} (goal {SizeGoal})");
        results.Figure($"{Name}: RSS growth over the scroll: median {medGrowth:0} MB, min-max {growth[0]:0}-{growth[^1]:0} (goal {RssGoalMb})");
        results.Figure($"{Name}: longest frame min-max {longest[0]:0.0}-{longest[^1]:0.0} ms over {Rounds} runs");
        results.Figure($"{Name}: {medLongest:0.0} (goal {FrameGoalMs})");
    }

    private static string Verdict(bool ok, string goal) => ok ? "within the goal of " + goal : "OVER the goal of " + goal;

    private static Run Measure(int games, string[] bases)
    {
        var data = Path.Combine(Path.GetTempPath(), "tovanta-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (!RaylibBackend.TryCreate(540, 960, "Tovanta", out var backend, out var error))
            throw new InvalidOperationException("no window: " + error);
        // Frames are timed as they are worked, not paced to 60 a second.
        Raylib_cs.Raylib.SetTargetFPS(0);
        var clock = new ManualClock();
        var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        using var engine = new EngineHost(backend!, clock, new Log { ToConsole = false }, new EngineOptions
        {
            PersistentDataPath = data,
            FontPath = Path.Combine(fonts, "DejaVuSans.ttf"),
            BoldFontPath = Path.Combine(fonts, "DejaVuSans-Bold.ttf"),
        });
        // No catalogue or probe answers: the home screen stays still, and only the grid and its icons work.
        var services = new AppServices
        {
            Settings = new AppSettings { CatalogueUrl = "http://127.0.0.1:9/gamesdata.php", ProbeUrl = "http://127.0.0.1:9/probe", ProbeTimeout = TimeSpan.FromMilliseconds(50) },
            WebViews = new HeadlessWebViewFactory(),
            Ads = new NoFillAds(),
            Analytics = new NullAnalytics(),
        };
        var scene = AppScene.Load(engine, services);
        for (int i = 0; i < 60; i++) Step(engine, clock);
        var gd = scene.GameData;
        // Without a catalogue the app stays on its splash, under the no-connection dialog; both would
        // cover the grid, which must be seen to be measured.
        gd.loadingPanel?.SetActive(false);
        engine.Scene.Find("InternetAlert")?.SetActive(false);
        var sports = gd.Groups[5];
        for (int i = 0; i < games; i++)
            sports.Append(new GameData.Game { title = "Game " + i, category = "SPORTS", GameURL = bases[i % bases.Length], GameId = "G" + i, Orientation = "Portrait" });
        int asked = 0;
        engine.Http.Requested += url => { if (url.EndsWith("/icon-256.png", StringComparison.Ordinal)) Interlocked.Increment(ref asked); };

        var screen = gd.AllGamesPanel[4];
        var scroll = screen.GetComponentInChildren<ScrollRect>()!;
        var frames = new List<double>();
        screen.SetActive(true);
        for (int i = 0; i < OpenFrames; i++) frames.Add(Step(engine, clock));
        double rssBefore = Rss();
        var scrolling = new List<double>(ScrollFrames);
        for (int i = 0; i < ScrollFrames; i++)
        {
            scroll.NormalizedPosition = new Vector2(0, i / (float)(ScrollFrames - 1));
            scrolling.Add(Step(engine, clock));
        }
        for (int i = 0; i < HoldFrames; i++) frames.Add(Step(engine, clock));
        double rssAfter = Rss();
        frames.AddRange(scrolling);
        if (engine.HasQuit || !screen.ActiveInHierarchy) throw new InvalidOperationException("the category screen was not running while measured");
        int tiles = scroll.Content!.Owner.Children.Count;
        double open = frames[0];
        scrolling.Sort();
        engine.Quit();
        engine.RunFrame();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return new Run(games, frames.Max(), open, Results.Percentile(scrolling, 0.5), (rssAfter - rssBefore) / 1048576, tiles, asked);
    }

    private static double Step(EngineHost engine, ManualClock clock)
    {
        clock.Advance(1 / 60.0);
        var sw = Stopwatch.StartNew();
        engine.RunFrame();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Rss()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    private sealed class NullAnalytics : IAnalytics
    {
        public bool CollectionEnabled { get; private set; }
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
        public void LogEvent(string name) { }
    }

    /// <summary>
    /// An Xvfb of the bench's own, which the window opens on. It ends itself when its last client
    /// leaves, and the bench holds one connection for its whole run, so a bench that is killed does
    /// not leave it behind either.
    /// </summary>
    private sealed class PrivateDisplay : IDisposable
    {
        private readonly Process _xvfb;
        private readonly IntPtr _hold;

        private PrivateDisplay(Process xvfb, IntPtr hold) { _xvfb = xvfb; _hold = hold; }

        public static PrivateDisplay Start()
        {
            for (int n = 70; n < 100; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp -terminate") { RedirectStandardError = true, RedirectStandardOutput = true })!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
                if (p.HasExited || DisplayProbe.Open(":" + n, out var hold) is not null)
                {
                    if (!p.HasExited) _ = kill(p.Id, 15);
                    continue;
                }
                // The window library reads the display from the process's own environment.
                Environment.SetEnvironmentVariable("DISPLAY", ":" + n);
                _ = setenv("DISPLAY", ":" + n, 1);
                return new PrivateDisplay(p, hold);
            }
            throw new InvalidOperationException("no free display for Xvfb");
        }

        public void Dispose()
        {
            // Letting go of the last connection ends it; a terminated Xvfb removes its lock and socket,
            // which a killed one would leave behind.
            DisplayProbe.Release(_hold);
            try { if (!_xvfb.WaitForExit(3000)) { _ = kill(_xvfb.Id, 15); if (!_xvfb.WaitForExit(3000)) _xvfb.Kill(); } } catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }

        [DllImport("libc", CharSet = CharSet.Ansi)]
        private static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc")]
        private static extern int kill(int pid, int signal);
    }
}
