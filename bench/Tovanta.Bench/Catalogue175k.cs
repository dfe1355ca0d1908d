using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tovanta.Bench.Desktop;

namespace Tovanta.Bench;

/// <summary>
/// The app as a user starts it (its own process, headless) on a first run against a catalogue of
/// 175,000 games in the server's content format, the size of the largest web-game archives, and
/// against the demo catalogue, alternated: from the process's start until the home screen has every
/// icon ("Home icons cached"), and the memory it holds then. Both catalogues are served as bytes made
/// once, with every game's icon, by a site on 127.0.0.1.
/// </summary>
public static class Catalogue175k
{
    public const string Name = "catalogue-175k";
    public const double Goal = 2, RssGoalMb = 250;
    private const int Games = 175_000, Rounds = 3;

    private sealed record Run(double Ms, double RssMb, double PeakMb);

    public static async Task RunAsync(Results results)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var demos = Directory.GetDirectories(Path.Combine(content, "games")).Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal).ToArray();
        var demo = File.ReadAllBytes(Path.Combine(content, "catalogue.json"));
        var big = Make();
        byte[] served = demo;
        var files = new System.Collections.Concurrent.ConcurrentDictionary<string, byte[]?>(StringComparer.Ordinal);
        var probe = "<!doctype html><html itemscope itemtype=\"http://schema.org/WebPage\"><title>probe</title></html>"u8.ToArray();

        await using var site = await BenchSite.StartAsync(path => Task.FromResult(Answer(path)), TimeSpan.Zero);
        Answer? Answer(string path)
        {
            if (path == "/gamesdata.php") return new Answer(200, "application/json", Volatile.Read(ref served));
            if (path == "/probe") return new Answer(200, "text/html", probe);
            // /games/NAME/FILE: a generated game's NAME is gN, whose files are those of demo game N.
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts is not ["games", var game, var file] || file.Contains("..", StringComparison.Ordinal)) return null;
            if (game.Length > 1 && game[0] == 'g' && int.TryParse(game[1..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) game = demos[n % demos.Length];
            var bytes = files.GetOrAdd(game + "/" + file, k => File.Exists(Path.Combine(content, "games", k)) ? File.ReadAllBytes(Path.Combine(content, "games", k)) : null);
            return bytes is null ? null : new Answer(200, file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "application/octet-stream", bytes);
        }

        Run Start(byte[] catalogue)
        {
            Volatile.Write(ref served, catalogue);
            var data = Rig.TempDir("c175k");
            try
            {
                var sw = Stopwatch.StartNew();
                using var app = new AppProcess("", data, "--headless", "--catalogue", site.BaseUrl + "/gamesdata.php", "--probe", site.BaseUrl + "/probe",
                    "--ad-server", "http://127.0.0.1:9/", "--exit-after", "150");
                var home = app.WaitFor("Home icons cached", 140);
                double ms = sw.Elapsed.TotalMilliseconds;
                var lines = app.Lines();
                if (home is null) throw new InvalidOperationException("no home with every icon: " + (lines.FirstOrDefault(l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("timed out", StringComparison.Ordinal)) ?? lines.LastOrDefault()));
                if (lines.FirstOrDefault(l => l.Contains("timed out", StringComparison.Ordinal)) is { } late) throw new InvalidOperationException("a download timed out: " + late);
                // What the home screen holds once start-up's buffers have had a moment to go.
                Thread.Sleep(2000);
                var r = new Run(ms, Rig.RssMb(app.Pid), Rig.StatusMb(app.Pid, "VmHWM"));
                app.Quit();
                return r;
            }
            finally { Rig.Remove(data); }
        }

        Start(demo); // the machine's caches and the JIT's disk cache warmed; not counted
        var pairs = new List<(Run Demo, Run Big)>();
        for (int round = 0; round < Rounds; round++)
        {
            // Alternated, so neither side always meets a warmer machine.
            if (round % 2 == 0) { var d = Start(demo); pairs.Add((d, Start(big))); }
            else { var b = Start(big); pairs.Add((Start(demo), b)); }
        }

        var ratios = pairs.Select(p => p.Big.Ms / p.Demo.Ms).Order().ToList();
        var growth = pairs.Select(p => p.Big.RssMb - p.Demo.RssMb).Order().ToList();
        var peaks = pairs.Select(p => p.Big.PeakMb - p.Demo.PeakMb).Order().ToList();
        double ratio = Results.Percentile(ratios, 0.5), grown = Results.Percentile(growth, 0.5);
        string Ms(Func<(Run Demo, Run Big), Run> side) => string.Join(", ", pairs.Select(p => $"{side(p).Ms / 1000:0.00}"));
        results.Add(Name, "process start -> \"Home icons cached\": 175k / demo, each round", $"{Ms(p => p.Big)} / {Ms(p => p.Demo)} s",
            $"{Rounds} rounds, sides alternated; first runs, headless; catalogue {big.Length / 1048576.0:0.0} MB against {demo.Length / 1024.0:0.0} KiB, served as static bytes");
        results.Add(Name, "RSS at home: 175k / demo, median", $"{Results.Percentile(pairs.Select(p => p.Big.RssMb).Order().ToList(), 0.5):0} / {Results.Percentile(pairs.Select(p => p.Demo.RssMb).Order().ToList(), 0.5):0} MB",
            $"2 s after \"Home icons cached\"; peak (VmHWM) growth median {Results.Percentile(peaks, 0.5):0} MB ({peaks[0]:0}-{peaks[^1]:0})");
        results.Add(Name, "RSS growth, median (min-max)", $"{grown:0} MB ({growth[0]:0}-{growth[^1]:0})", $"goal at most {RssGoalMb} MB");
        results.Add(Name, "ratio, median (min-max)", $"{ratio:0.00} x ({ratios[0]:0.00}-{ratios[^1]:0.00})", $"goal at most {Goal} x");
        results.Figure($"{Name}: ratio min-max {ratios[0]:0.00}-{ratios[^1]:0.00}, memory grown min-max {growth[0]:0}-{growth[^1]:0} MB over {Rounds} rounds");
        results.Figure($"{Name}: RSS growth {grown:0} MB (goal {RssGoalMb})");
        results.Figure($"{Name}: {ratio:0.00} (goal {Goal})");
    }

    /// <summary>
    /// 175,000 games as the server's content file holds them (indented, addresses on the server): seven
    /// top games, 10,000 action and 50 adventure games, the rest arcade, puzzle and sports in turn, each
    /// its own folder, so every icon address is distinct.
    /// </summary>
    private static byte[] Make()
    {
        string[] words = ["Star", "Neon", "Pixel", "Turbo", "Crystal", "Shadow", "Galaxy", "Dragon", "Jungle", "Rocket", "Ninja", "Candy", "Royal", "Magic", "Zombie", "Ocean", "Thunder", "Frozen", "Golden", "Iron"];
        string[] nouns = ["Quest", "Dash", "Runner", "Blast", "Merge", "Legends", "Rush", "Puzzle", "Saga", "Arena", "Hero", "Drift", "Maze", "Strike", "Jump", "Tower", "Kingdom", "Racer", "Match", "Storm"];
        string[] rest = ["ARCADE", "PUZZLE", "SPORTS"];
        var rnd = new Random(Games);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteString("Version", "3");
            w.WriteEndObject();
            for (int n = 0; n < Games; n++)
            {
                string category = n < 7 ? "TOP5" : n < 10_007 ? "ACTION" : n < 10_057 ? "ADVENTURE" : rest[(n - 10_057) % 3];
                w.WriteStartObject();
                if (n == 0) w.WriteString("Appversion", "1.0");
                w.WriteString("title", $"{words[rnd.Next(words.Length)]} {nouns[rnd.Next(nouns.Length)]} {n}");
                w.WriteString("imagepath", $"/games/g{n}/icon-512.png");
                w.WriteString("category", category);
                w.WriteString("categorythumbpath", $"/games/g{n}/icon-256.png");
                w.WriteString("GameURL", $"/games/g{n}");
                w.WriteString("GameId", $"TV{100000 + n}");
                w.WriteString("Orientation", n % 2 == 1 ? "Portrait" : "Landscape");
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return ms.ToArray();
    }
}
