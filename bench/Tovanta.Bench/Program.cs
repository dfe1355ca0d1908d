using System.Diagnostics;
using Tovanta.Bench;
using Tovanta.Bench.Desktop;

if (DesktopBenchmarks.RunChildMode(args) || IconContainment.RunChild(args) || await ProxyProcess.RunChildModeAsync(args)) return 0;

// Named scenarios; pass names to run a subset, e.g. `dotnet run -c Release -- scroll-grid icon-decode`.
var all = new (string Name, Func<Results, Task> Run)[]
{
    ("scroll-grid", r => { Scenarios.ScrollGrid(r); return Task.CompletedTask; }),
    ("hit-test", r => { Scenarios.HitTestGrid(r); return Task.CompletedTask; }),
    ("app-start", Scenarios.AppStart),
    ("icon-decode", r => { Scenarios.IconDecode(r); return Task.CompletedTask; }),
    ("category-grid", r => { CategoryGrid.Run(r); return Task.CompletedTask; }),
    (CatalogueRead.Name, r => { CatalogueRead.Run(r); return Task.CompletedTask; }),
    (CategoryWindow.Name, CategoryWindow.RunAsync),
    ("first-run-home", HomeIcons.FirstRun),
    ("cached-home", HomeIcons.Cached),
    (DecodeAlongside.Name, DecodeAlongside.Run),
    (IconContainment.Name, IconContainment.Run),
    ("status-text", r => { StatusText.Run(r); return Task.CompletedTask; }),
    (SearchTyping.Name, r => { SearchTyping.Run(r); return Task.CompletedTask; }),
    (ServerLoad.Name, ServerLoad.Run),
    (Catalogue175k.Name, Catalogue175k.RunAsync),
}.Concat(DesktopBenchmarks.All).ToArray();
// `first-run-home --rtt MS` runs its side with every answer held that long, as a real network's round trip.
if (Array.IndexOf(args, "--rtt") is >= 0 and var rttAt && rttAt + 1 < args.Length && int.TryParse(args[rttAt + 1], out int rtt) && rtt > 0)
{
    HomeIcons.RttMs = rtt;
    args = args.Where((_, i) => i != rttAt && i != rttAt + 1).ToArray();
}
var chosen = args.Length == 0 ? all : all.Where(s => args.Contains(s.Name)).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine("scenarios: " + string.Join(", ", all.Select(s => s.Name)));
    return 2;
}

var results = new Results();
var total = Stopwatch.StartNew();
foreach (var (name, run) in chosen)
{
    Console.WriteLine($"running {name}...");
    var sw = Stopwatch.StartNew();
    try { await run(results); }
    catch (Exception e) { results.Add(name, "FAILED", e.GetType().Name + ": " + e.Message.Replace('|', '/')); }
    Console.WriteLine($"  {name} took {sw.Elapsed.TotalSeconds:0.0} s");
}

var outPath = Path.Combine(FindBenchFolder(), "results.md");
// A run of some scenarios keeps the other scenarios' rows from the last full run.
if (chosen.Length < all.Length && File.Exists(outPath))
    results.KeepOthers(File.ReadAllLines(outPath), chosen.Select(c => c.Name == "first-run-home" ? HomeIcons.FirstRunName : c.Name).ToArray());
var md = results.ToMarkdown(total.Elapsed, chosen.Select(c => c.Name).ToList(), all.Select(s => s.Name).ToList());
Console.WriteLine();
Console.WriteLine(md);
File.WriteAllText(outPath, md);
Console.WriteLine("written to " + outPath);
// The search figure is read from the last line of the run, its spread from the line before.
foreach (var f in results.Figures) Console.WriteLine(f);
if (SearchTyping.LastLine is { } searchLine)
{
    Console.WriteLine(SearchTyping.RangeLine);
    Console.WriteLine(searchLine);
}
return 0;

// bench/ of the repository when run from a checkout, else the working folder.
static string FindBenchFolder()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (d.Name == "bench" && Directory.Exists(Path.Combine(d.FullName, "Tovanta.Bench"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
