using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tovanta.Bench;

public sealed record Result(string Scenario, string Measure, string Value, string Note = "");

/// <summary>Collects rows and prints them as a Markdown table.</summary>
public sealed class Results
{
    public List<Result> Rows { get; } = new();


    public void Add(string scenario, string measure, double value, string unit, string note = "") =>
        Rows.Add(new Result(scenario, measure, value.ToString(value >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture) + " " + unit, note));

    public void Add(string scenario, string measure, string value, string note = "") => Rows.Add(new Result(scenario, measure, value, note));

    /// <summary>A scenario's headline line, "NAME: R (goal G)", printed after everything else.</summary>
    public List<string> Figures { get; } = new();

    public void Figure(string line) => Figures.Add(line);

    private const string LastRunsLead = "Each scenario's last run (UTC): ";

    // When each scenario was last run, carried over from the earlier table for those this run leaves alone.
    private readonly Dictionary<string, string> _lastRuns = new(StringComparer.Ordinal);

    /// <summary>Adds, ahead of this run's rows, the rows of an earlier table whose scenario this run did not measure.</summary>
    public void KeepOthers(string[] markdown, string[] ran)
    {
        var kept = new List<Result>();
        foreach (var line in markdown)
        {
            if (line.StartsWith(LastRunsLead, StringComparison.Ordinal))
                foreach (var entry in line[LastRunsLead.Length..].TrimEnd('.').Split("; ", StringSplitOptions.RemoveEmptyEntries))
                    if (entry.IndexOf(' ') is > 0 and var at) _lastRuns[entry[..at]] = entry[(at + 1)..];

            if (!line.StartsWith("| ", StringComparison.Ordinal) || line.StartsWith("| Scenario", StringComparison.Ordinal)) continue;
            var cells = line.Trim().Trim('|').Split(" | ");
            if (cells.Length < 3) continue;
            var scenario = cells[0].Trim();
            // A scenario's rows are this run's now; a comparison row kept by hand under a qualified
            // name ("NAME (before)") stays unless this run wrote a row of that very name.
            if (ran.Any(r => scenario.StartsWith(r, StringComparison.Ordinal)) && (!scenario.Contains(" (", StringComparison.Ordinal) || Rows.Any(x => x.Scenario == scenario))) continue;
            kept.Add(new Result(scenario, cells[1].Trim(), cells[2].Trim(), cells.Length > 3 ? cells[3].Trim() : ""));
        }
        Rows.InsertRange(0, kept);
    }

    /// <param name="ran">The scenarios this run measured.</param>
    /// <param name="order">Every scenario, in the order the header lists their last runs.</param>
    public string ToMarkdown(TimeSpan total, IReadOnlyList<string> ran, IReadOnlyList<string> order)
    {
        string now = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        foreach (var name in ran) _lastRuns[name] = now;
        var sb = new StringBuilder();
        sb.AppendLine("# Benchmark results");
        sb.AppendLine();
        string which = ran.Count == order.Count ? "of every scenario" : "of " + string.Join(", ", ran);
        sb.AppendLine($"Run {now} UTC {which}, {Environment.ProcessorCount} CPUs, .NET {Environment.Version}, " +
                      $"{(Debugger.IsAttached ? "debugger attached, " : "")}{Build}, total {total.TotalSeconds:0.0} s. Produced by `dotnet run -c Release --project bench/Tovanta.Bench`.");
        sb.AppendLine();
        var known = order.Where(_lastRuns.ContainsKey).Select(n => n + " " + _lastRuns[n]).ToList();
        if (known.Count > 0)
        {
            sb.AppendLine(LastRunsLead + string.Join("; ", known) + ".");
            sb.AppendLine();
        }
        sb.AppendLine("| Scenario | Measure | Value | Note |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var r in Rows) sb.AppendLine($"| {r.Scenario} | {r.Measure} | {r.Value} | {r.Note} |");
        return sb.ToString();
    }

    private static string Build =>
#if DEBUG
        "Debug build (numbers are pessimistic)";
#else
        "Release build";
#endif

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
