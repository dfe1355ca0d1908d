using Tovanta.App.Catalogue;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Server;

namespace Tovanta.Bench;

/// <summary>
/// What decoding the icons while the next ones are fetched costs the fetching itself, with no app in
/// the way: the plain sequential HttpClient loop of first-run-home over the same addresses, alone and
/// with each body decoded on a thread of its own as it arrives (as the icon pass decodes, overlapped
/// with the next request), the collector held on both sides as in the app's start-up. The ratio is a
/// floor under first-run-home's on the same machine.
/// </summary>
public static class DecodeAlongside
{
    public const string Name = "decode-alongside";
    // Each round takes milliseconds: enough of them for the median of a noisy ratio to hold still.
    private const int Rounds = 61;

    public static async Task Run(Results results)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
        var root = Path.Combine(Path.GetTempPath(), "tovanta-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var urls = HomeIcons.FirstRunAddresses(server, root);
            using var http = new HttpClient();
            for (int i = 0; i < 3; i++) { await Fetch(http, urls, decode: false); await Fetch(http, urls, decode: true); }

            s_collections = 0;
            var alone = new List<double>();
            var decoding = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                // Alternate which side goes first, so neither always meets a warmer machine.
                if (round % 2 == 0) { alone.Add(await Fetch(http, urls, false)); decoding.Add(await Fetch(http, urls, true)); }
                else { decoding.Add(await Fetch(http, urls, true)); alone.Add(await Fetch(http, urls, false)); }
            }
            var ratios = decoding.Zip(alone, (d, a) => d / a).Order().ToList();
            alone.Sort();
            decoding.Sort();
            double median = Results.Percentile(ratios, 0.5);
            results.Add(Name, "plain loop with the bodies decoded alongside / alone, median",
                $"{Results.Percentile(decoding, 0.5):0.0} / {Results.Percentile(alone, 0.5):0.0} ms",
                $"{Rounds} rounds, sides alternated; the {urls.Count} addresses of a first run, decoded one at a time in order on a thread below normal; the collector held as in the app's start-up");
            results.Add(Name, "ratio, median (min-max)", $"{median:0.00} x ({ratios[0]:0.00}-{ratios[^1]:0.00})",
                $"no goal: the share of first-run-home's ratio that decoding overlapped with the fetches costs on this machine; {s_collections} collections in the timed spans");
            results.Figure($"{Name} ratio min-max {ratios[0]:0.00}-{ratios[^1]:0.00} over {Rounds} rounds");
            results.Figure($"{Name}: {median:0.00} (no goal; a floor under first-run-home)");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The loop's time until the last body is in; with decoding, it then waits (untimed) for the decodes
    /// to end. Both sides run with the collector held as the app holds it through start-up: otherwise
    /// the decoded icons' large arrays bring on whole-heap collections that pause the loop, which the
    /// app does not see.
    /// </summary>
    private static async Task<double> Fetch(HttpClient http, List<string> urls, bool decode)
    {
        // Beginning the hold collects once, before the count is taken.
        GameData.QuietStartup();
        int before = GC.CollectionCount(0);
        try { return await FetchTimed(http, urls, decode); }
        finally
        {
            s_collections += GC.CollectionCount(0) - before;
            GameData.StartupSettled();
        }
    }

    // Collections inside the timed spans, over the measured rounds: zero when the hold did its job.
    private static int s_collections;

    private static async Task<double> FetchTimed(HttpClient http, List<string> urls, bool decode)
    {
        if (!decode) return await HomeIcons.PlainFetch(http, urls);
        using var left = new CountdownEvent(1);
        var decoder = new SerialQueue<byte[]>(body =>
        {
            try { ImageDecoder.TryDecode(body, ImageDecoder.DefaultMaxSide); }
            finally { left.Signal(); }
        }, "alongside decode", ThreadPriority.BelowNormal);
        // The first address is the catalogue, which is read, not decoded.
        double ms = await HomeIcons.PlainFetch(http, urls, (i, body) =>
        {
            if (i == 0) return;
            left.AddCount();
            decoder.Post(body);
        });
        left.Signal();
        left.Wait();
        return ms;
    }
}
