using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tovanta.Server;
using Tovanta.TestSupport;

namespace Tovanta.Bench;

/// <summary>
/// The reference server under load, as deployed (its own process, its store in SQLite), against
/// nginx serving the server's static export of the same content on the same machine: wrk at 64
/// connections on /gamesdata.php (the demo's and a 175,000-game catalogue, plain and gzip) and on
/// an icon, the two sides alternated round by round. The figures are the worst case's: requests per
/// second as a fraction of nginx's, and p99 as a multiple of nginx's.
/// </summary>
public static class ServerLoad
{
    public const string Name = "server-load";
    // The machine is shared: short rounds, many of them, so a burst of someone else's work spoils a
    // few rounds of one side and the median of the ratios still holds.
    private const int Rounds = 9;
    private const int Connections = 64;
    private const string Seconds = "2";
    private const double RpsGoal = 0.5, P99Goal = 2;

    private sealed record Case(string Label, string Path, bool Big, string? Encoding);

    private static readonly Case[] Cases =
    [
        new("demo catalogue", "/gamesdata.php", false, null),
        new("demo catalogue, gzip", "/gamesdata.php", false, "gzip"),
        new("175k catalogue", "/gamesdata.php", true, null),
        new("175k catalogue, gzip", "/gamesdata.php", true, "gzip"),
        new("icon", "/games/neon-dash/icon-256.png", false, null),
    ];

    public static async Task Run(Results results)
    {
        if (NginxSite.Unavailable is { } why) throw new InvalidOperationException(why);
        if (!File.Exists("/usr/bin/wrk")) throw new InvalidOperationException("wrk is not installed (scripts/install-deps installs it)");
        var root = Directory.CreateTempSubdirectory("tovanta-server-load-").FullName;
        var processes = new List<Process>();
        var sites = new List<NginxSite>();
        try
        {
            var demoContent = Path.Combine(AppContext.BaseDirectory, "content");
            var bigContent = Path.Combine(root, "c175k");
            // The same 175,000-game catalogue catalogue-175k gives the app.
            Directory.CreateDirectory(bigContent);
            File.WriteAllBytes(Path.Combine(bigContent, "catalogue.json"), Catalogue175k.Make());

            var servers = new Dictionary<bool, string>();
            var nginx = new Dictionary<bool, string>();
            foreach (var big in new[] { false, true })
            {
                var content = big ? bigContent : demoContent;
                var (process, url) = await StartServer(content, Path.Combine(root, big ? "data-175k" : "data-demo"));
                processes.Add(process);
                servers[big] = url;
                var port = NginxSite.FreePort();
                var export = Path.Combine(root, big ? "export-175k" : "export-demo");
                StaticExport.Run(export, content, $"http://127.0.0.1:{port}", _ => { }, catalogueOnly: big);
                var site = await NginxSite.StartAsync(export, port, workers: Environment.ProcessorCount);
                sites.Add(site);
                nginx[big] = site.BaseUrl;
            }

            double worstRps = double.MaxValue, worstP99 = 0;
            string worstRpsCase = "", worstP99Case = "";
            foreach (var c in Cases)
            {
                var rps = new List<double>();
                var p99 = new List<double>();
                (double Rps, double P99) sSum = (0, 0), nSum = (0, 0);
                // Warm both sides, so neither is measured in its JIT or cache filling.
                await Wrk(servers[c.Big] + c.Path, c.Encoding, "2");
                await Wrk(nginx[c.Big] + c.Path, c.Encoding, "2");
                for (var round = 0; round < Rounds; round++)
                {
                    (double Rps, double P99) s, n;
                    if (round % 2 == 0) { s = await Wrk(servers[c.Big] + c.Path, c.Encoding, Seconds); n = await Wrk(nginx[c.Big] + c.Path, c.Encoding, Seconds); }
                    else { n = await Wrk(nginx[c.Big] + c.Path, c.Encoding, Seconds); s = await Wrk(servers[c.Big] + c.Path, c.Encoding, Seconds); }
                    rps.Add(s.Rps / n.Rps);
                    p99.Add(s.P99 / n.P99);
                    sSum = (sSum.Rps + s.Rps, sSum.P99 + s.P99);
                    nSum = (nSum.Rps + n.Rps, nSum.P99 + n.P99);
                }
                rps.Sort();
                p99.Sort();
                var r = Results.Percentile(rps, 0.5);
                var p = Results.Percentile(p99, 0.5);
                results.Add(Name, $"{c.Label}: requests/s, server / nginx", $"{sSum.Rps / Rounds:0} / {nSum.Rps / Rounds:0}",
                    $"ratio median {r:0.00} (min-max {rps[0]:0.00}-{rps[^1]:0.00}), {Rounds} alternated rounds of {Seconds} s, {Connections} connections");
                results.Add(Name, $"{c.Label}: p99, server / nginx", $"{sSum.P99 / Rounds:0.00} / {nSum.P99 / Rounds:0.00} ms",
                    $"ratio median {p:0.00} (min-max {p99[0]:0.00}-{p99[^1]:0.00})");
                Console.WriteLine($"  {c.Label}: requests/s {r:0.00} of nginx's, p99 {p:0.00} times nginx's");
                if (r < worstRps) (worstRps, worstRpsCase) = (r, c.Label);
                if (p > worstP99) (worstP99, worstP99Case) = (p, c.Label);
            }
            results.Figure($"{Name}: p99 {worstP99:0.00} (goal {P99Goal}) times nginx's, worst case: {worstP99Case}");
            results.Figure($"{Name}: {worstRps:0.00} (goal {RpsGoal}) of nginx's requests per second, worst case: {worstRpsCase}");
        }
        finally
        {
            foreach (var s in sites) s.Dispose();
            foreach (var p in processes)
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
                p.Dispose();
            }
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The server as deployed: its own process, its store in SQLite in a data folder.</summary>
    private static async Task<(Process, string)> StartServer(string content, string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tovanta.Server.dll"), "--urls", "http://127.0.0.1:0", "--content", content, "--data", data })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            var m = Regex.Match(line, @"server on (http://127\.0\.0\.1:\d+)");
            if (m.Success)
            {
                // Its per-request lines are read and dropped, as a service manager's journal would take them.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return (process, m.Groups[1].Value);
            }
        }
        throw new InvalidOperationException("the server ended before it served");
    }

    private static async Task<(double Rps, double P99)> Wrk(string url, string? encoding, string seconds)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "-t", "4", "-c", Connections.ToString(CultureInfo.InvariantCulture), "-d", seconds + "s", "--latency", "--timeout", "30s" };
        if (encoding is not null) args.AddRange(["-H", "Accept-Encoding: " + encoding]);
        args.Add(url);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        var rps = Regex.Match(output, @"Requests/sec:\s+([0-9.]+)");
        var p99 = Regex.Match(output, @"^\s+99%\s+([0-9.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        if (!rps.Success || !p99.Success || output.Contains("Non-2xx", StringComparison.Ordinal))
            throw new InvalidOperationException("wrk on " + url + ": " + output.Replace('\n', ' '));
        var v = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture);
        var ms = p99.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
        return (double.Parse(rps.Groups[1].Value, CultureInfo.InvariantCulture), ms);
    }
}
