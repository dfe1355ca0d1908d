using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tovanta.App.Catalogue;

namespace Tovanta.Bench;

/// <summary>
/// A catalogue of 50,000 entries as the app takes it (read, both record kinds, sorted into the
/// lists) against a plain System.Text.Json read of the same bytes into records, alternated.
/// </summary>
public static class CatalogueRead
{
    public const string Name = "catalogue-50k";
    public const double TimeGoal = 1.3, AllocGoal = 2.0;
    private const int Entries = 50_000, Rounds = 9;

    public sealed class PlainGame
    {
        public string title { get; set; } = "";
        public string imagepath { get; set; } = "";
        public string category { get; set; } = "";
        public string categorythumbpath { get; set; } = "";
        public string GameURL { get; set; } = "";
        public string GameId { get; set; } = "";
        public string Orientation { get; set; } = "";
    }

    public static void Run(Results results)
    {
        var bytes = Catalogue(Entries);
        var gd = new GameData();
        var times = new List<double>();
        var allocs = new List<double>();
        double oursMs = 0, plainMs = 0, oursAlloc = 0, plainAlloc = 0;
        for (int round = -2; round < Rounds; round++)
        {
            var (tOurs, aOurs) = Measure(() => Ours(gd, bytes));
            var (tPlain, aPlain) = Measure(() => Plain(bytes));
            if (round < 0) continue; // the first rounds settle the JIT
            times.Add(tOurs / tPlain);
            allocs.Add(aOurs / aPlain);
            oursMs += tOurs; plainMs += tPlain; oursAlloc += aOurs; plainAlloc += aPlain;
        }
        if (gd.actionGameId.Count == 0 || gd.gameId.Count != Entries) throw new InvalidOperationException("the catalogue was not sorted");
        var (tOld, aOld) = Measure(() => Wrapped(gd, bytes));
        times.Sort(); allocs.Sort();
        double r = Results.Percentile(times, 0.5), a = Results.Percentile(allocs, 0.5);
        results.Add(Name, "read + both records + sort, mean", $"{oursMs / Rounds:0.0} ms, {oursAlloc / Rounds / 1048576:0.0} MB allocated", $"{bytes.Length / 1024} KiB, {Entries} entries");
        results.Add(Name, "plain System.Text.Json read into records, mean", $"{plainMs / Rounds:0.0} ms, {plainAlloc / Rounds / 1048576:0.0} MB allocated", "");
        results.Add(Name, "the same through the wrapped text, read twice", $"{tOld:0.0} ms, {aOld / 1048576:0.0} MB allocated", "one run, for comparison");
        results.Add(Name, "time against plain, median (min-max)", $"{r:0.00} x ({times[0]:0.00}-{times[^1]:0.00})", r <= TimeGoal ? $"within the goal of {TimeGoal} x" : $"OVER the goal of {TimeGoal} x");
        results.Add(Name, "allocations against plain, median (min-max)", $"{a:0.00} x ({allocs[0]:0.00}-{allocs[^1]:0.00})", a <= AllocGoal ? $"within the goal of {AllocGoal} x" : $"OVER the goal of {AllocGoal} x");
        results.Figure($"{Name}: allocations {a:0.00} x, min-max {allocs[0]:0.00}-{allocs[^1]:0.00} (goal {AllocGoal})");
        results.Figure($"{Name}: time min-max {times[0]:0.00}-{times[^1]:0.00} over {Rounds} alternated rounds");
        results.Figure($"{Name}: {r:0.00} (goal {TimeGoal})");
    }

    private static void Ours(GameData gd, byte[] bytes)
    {
        var (versions, games) = CatalogueReader.Read(bytes, readVersions: true);
        gd._version = versions!;
        gd.gameInstance = games;
        foreach (var g in gd.Groups) g.Clear();
        gd.SortCatalogue();
    }

    private static void Wrapped(GameData gd, byte[] bytes)
    {
        var wrapped = JsonHelper.Wrap(Encoding.UTF8.GetString(bytes));
        gd._version = JsonHelper.FromJson<GameData.VersionData>(wrapped);
        gd.gameInstance = JsonHelper.FromJson<GameData.Game>(wrapped);
        foreach (var g in gd.Groups) g.Clear();
        gd.SortCatalogue();
    }

    private static object Plain(byte[] bytes) => JsonSerializer.Deserialize<PlainGame[]>(bytes)!;

    private static (double Ms, double Bytes) Measure(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        work();
        double ms = sw.Elapsed.TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A catalogue shaped like the demo's: two version elements, then games over the six categories.</summary>
    private static byte[] Catalogue(int n)
    {
        string[] cats = { "ACTION", "ADVENTURE", "ARCADE", "PUZZLE", "SPORTS", "TOP5" };
        var sb = new StringBuilder("[{\"Version\":\"42\",\"title\":\"catalogue\"},");
        for (int i = 1; i <= n; i++)
        {
            string id = "TV" + (100000 + i);
            sb.Append("{\"title\":\"Game number ").Append(i).Append("\",\"imagepath\":\"https://games.example.net/").Append(id)
              .Append("/icon-512.png\",\"category\":\"").Append(cats[i % cats.Length]).Append("\",\"categorythumbpath\":\"https://games.example.net/")
              .Append(id).Append("/thumb.png\",\"GameURL\":\"https://games.example.net/").Append(id).Append("\",\"GameId\":\"").Append(id)
              .Append("\",\"Orientation\":\"").Append(i % 3 == 0 ? "Portrait" : "Landscape").Append('"');
            if (i == 1) sb.Append(",\"Appversion\":\"1.0\"");
            sb.Append(i == n ? "}]" : "},");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
