using System.Diagnostics;
using System.Numerics;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;

namespace Tovanta.Bench;

/// <summary>
/// The real sports screen of the app, built for a category of 5,000 games and for one of 50, then
/// scrolled through: the cost of a frame should follow what is visible, not the category's size.
/// </summary>
public static class CategoryGrid
{
    public const double Goal = 1.2;

    public static void Run(Results results)
    {
        const string name = "category-grid";
        // A first round lets the JIT settle on optimised code for both sizes; the second is measured.
        Measure(50);
        Measure(5000);
        var small = Measure(50);
        var large = Measure(5000);
        double ratio = large.Median / small.Median;
        results.Add(name, "50 games: frame while scrolling, median / p95", $"{small.Median:0.000} / {small.P95:0.000} ms", $"{small.Frames} frames, {small.Buttons} buttons");
        results.Add(name, "5,000 games: frame while scrolling, median / p95", $"{large.Median:0.000} / {large.P95:0.000} ms", $"{large.Frames} frames, {large.Buttons} buttons");
        results.Add(name, "5,000 against 50", $"{ratio:0.00} x", ratio <= Goal ? $"within the goal of {Goal} x" : $"OVER the goal of {Goal} x");
    }

    private sealed record Stats(double Median, double P95, int Frames, int Buttons);

    private static Stats Measure(int games)
    {
        var data = Path.Combine(Path.GetTempPath(), "tovanta-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var backend = new HeadlessBackend();
        var clock = new ManualClock();
        using var engine = new EngineHost(backend, clock, new Log { ToConsole = false }, new EngineOptions { PersistentDataPath = data });
        // Icons point at a closed port: they fail at once, so only the grid itself is measured.
        var services = new AppServices
        {
            Settings = new AppSettings { CatalogueUrl = "http://127.0.0.1:9/gamesdata.php", ProbeUrl = "http://127.0.0.1:9/probe", ProbeTimeout = TimeSpan.FromMilliseconds(50) },
            WebViews = new HeadlessWebViewFactory(),
            Ads = new NoFillAds(),
            Analytics = new NullAnalytics(),
        };
        var scene = AppScene.Load(engine, services);
        Step(engine, clock);
        var gd = scene.GameData;
        var sports = gd.Groups[5];
        for (int i = 0; i < games; i++)
            sports.Append(new GameData.Game { title = "Game " + i, category = "SPORTS", GameURL = "http://127.0.0.1:9/g" + i, GameId = "G" + i, Orientation = "Portrait" });
        var screen = gd.AllGamesPanel[4];
        screen.SetActive(true);
        var scroll = screen.GetComponentInChildren<ScrollRect>()!;
        for (int i = 0; i < 1000; i++) Step(engine, clock);

        const int frames = 2000;
        var ms = new List<double>(frames);
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < frames / 2; i++)
            {
                float t = i / (float)(frames / 2 - 1);
                scroll.NormalizedPosition = new Vector2(0, round == 0 ? t : 1 - t);
                var sw = Stopwatch.StartNew();
                Step(engine, clock);
                ms.Add(sw.Elapsed.TotalMilliseconds);
            }
        ms.Sort();
        if (engine.HasQuit || !screen.ActiveInHierarchy) throw new InvalidOperationException("the category screen was not running while measured");
        int buttons = screen.GetComponentInChildren<ScrollRect>()!.Content!.Owner.Children.Count;
        engine.Quit();
        engine.RunFrame();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return new Stats(Results.Percentile(ms, 0.5), Results.Percentile(ms, 0.95), ms.Count, buttons);
    }

    private static void Step(EngineHost engine, ManualClock clock)
    {
        clock.Advance(1 / 60.0);
        engine.RunFrame();
    }

    private sealed class NullAnalytics : IAnalytics
    {
        public bool CollectionEnabled { get; private set; }
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
        public void LogEvent(string name) { }
    }
}
