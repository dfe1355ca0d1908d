using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.App.Search;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.Ads;
using Tovanta.Platform.Analytics;

namespace Tovanta.Bench;

/// <summary>
/// Typing into the search field over a 50,000-game catalogue: the whole app headless, started
/// offline on a kept catalogue of that size, one typed character (or Backspace) per frame. The time
/// of each keystroke is the frame that handles it: the field, the search and the result tiles.
/// </summary>
public static class SearchTyping
{
    public const string Name = "search-50k";
    public const double GoalMs = 4;
    private const int Games = 50_000;

    private static readonly string[] Words =
    {
        "Neon", "Dash", "Star", "Barrage", "Ninja", "Sprint", "Crystal", "Caverns", "Café", "Über", "Galaxy", "Raiders",
        "Temple", "Trail", "Mind", "Match", "Goal", "Rush", "Penalty", "King", "Snake", "Royale", "Stack", "Attack",
    };

    private static readonly string[] Categories = { "ACTION", "ADVENTURE", "ARCADE", "PUZZLE", "SPORTS" };

    public static string? LastLine { get; private set; }
    public static string? RangeLine { get; private set; }

    public static void Run(Results results)
    {
        var data = Path.Combine(Path.GetTempPath(), "tovanta-bench", Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(data);
        KeptCatalogue.Save(data, Catalogue());
        // An earlier complete run, so the offline start builds the home instead of asking for a connection.
        Directory.CreateDirectory(Path.Combine(data, "LocalData"));
        File.WriteAllText(Path.Combine(data, "LocalData", "localdata.json"),
            "{\"UpdateVersion\":\"50k\",\"category\":0,\"gameOpened\":false,\"Orientation\":\"\",\"HomeScreenGame\":false,\"isLoaded\":true,\"MainPanel\":true,\"GameID\":\"\",\"topGameCount\":0,\"appUpdateVersion\":\"1.0\"}");

        using var log = new Log { ToConsole = false };
        var backend = new HeadlessBackend();
        using var engine = new EngineHost(backend, new RealClock(), log, new EngineOptions { PersistentDataPath = data, PackagedAssetsPath = data, HttpTimeout = TimeSpan.FromSeconds(1) });
        using var webViews = new HeadlessWebViewFactory();
        // Nothing answers: the app starts offline on what it kept, as it would on a train.
        const string dead = "http://127.0.0.1:9";
        var settings = new AppSettings { CatalogueUrl = dead + "/gamesdata.php", ProbeUrl = dead + "/probe", ProbeTimeout = TimeSpan.FromMilliseconds(200), AdServerUrl = dead };
        var services = new AppServices { Settings = settings, WebViews = webViews, Ads = new NoFillAds(), Analytics = new FileAnalytics(Path.Combine(data, "analytics.jsonl"), log) };
        var scene = AppScene.Load(engine, services);
        // The splash plays out (in real time) and finds no connection.
        var splash = Stopwatch.StartNew();
        while (!scene.OfflineNotice.Shown && splash.Elapsed.TotalSeconds < 20) { engine.RunFrame(); Thread.Sleep(5); }
        if (!scene.OfflineNotice.Shown) throw new InvalidOperationException("the offline home did not come up");
        if (scene.Library.Games.Count != Games) throw new InvalidOperationException($"the kept catalogue gave {scene.Library.Games.Count} games");
        scene.Search.Open();
        engine.RunFrame();

        // Queries a user types: letters one by one, a correction with Backspace, a word with no match.
        var script = new List<Action<Tovanta.Engine.Input.InputFrame>>();
        void Type(string s) { foreach (var c in s) script.Add(f => f.Chars.Add(c)); }
        void Back(int n) { for (int i = 0; i < n; i++) script.Add(f => { f.Keys.Add(new(Tovanta.Engine.Input.Key.Backspace, true)); f.Keys.Add(new(Tovanta.Engine.Input.Key.Backspace, false)); }); }
        for (int round = 0; round < 4; round++)
        {
            Type("star barrage 12"); Back(15);
            Type("cafe"); Back(4);
            Type("neon d"); Back(6);
            Type("über king"); Back(9);
            Type("zzqx"); Back(4);
        }

        var times = new List<double>(script.Count);
        int matchesSeen = 0;
        foreach (var key in script)
        {
            backend.Script(key);
            var sw = Stopwatch.StartNew();
            engine.RunFrame();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            matchesSeen = Math.Max(matchesSeen, scene.Search.MatchCount);
        }
        if (engine.Exceptions.Count > 0) throw new InvalidOperationException(engine.Exceptions[0]);
        if (matchesSeen == 0) throw new InvalidOperationException("the typing found nothing: the field did not take it");
        // The first round warms the code up; the figure is over the rest.
        var measured = times.Skip(times.Count / 4).OrderBy(t => t).ToList();
        double median = Results.Percentile(measured, 0.5), p95 = Results.Percentile(measured, 0.95);
        results.Add(Name, "keystroke frame: median / p95 / max", $"{median:0.###} / {p95:0.###} / {measured[^1]:0.###} ms",
            $"{measured.Count} keystrokes over {Games:N0} games (up to {matchesSeen:N0} matches); goal under {GoalMs} ms");
        RangeLine = string.Format(CultureInfo.InvariantCulture, "{0} keystroke frames: min {1:0.###} ms, max {2:0.###} ms", Name, measured[0], measured[^1]);
        LastLine = string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.###} (goal {2})", Name, median, GoalMs);
    }

    private static byte[] Catalogue()
    {
        var rng = new Random(12);
        var items = new List<Dictionary<string, string>> { new() { ["Version"] = "50k" }, };
        for (int i = 0; i < Games; i++)
        {
            var title = $"{Words[rng.Next(Words.Length)]} {Words[rng.Next(Words.Length)]} {i}";
            items.Add(new Dictionary<string, string>
            {
                ["title"] = title, ["category"] = Categories[i % 5], ["GameId"] = "G" + i.ToString(CultureInfo.InvariantCulture),
                ["GameURL"] = "http://127.0.0.1:9/games/g" + i.ToString(CultureInfo.InvariantCulture), ["Orientation"] = i % 2 == 0 ? "Portrait" : "Landscape",
            });
        }
        if (items.Count > 1) items[1]["Appversion"] = "1.0";
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(items));
    }
}
