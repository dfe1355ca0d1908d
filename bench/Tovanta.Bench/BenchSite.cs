using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovanta.Bench;

/// <summary>One answer of a bench site: status, content type and body.</summary>
public sealed record Answer(int Status, string ContentType, byte[] Body);

/// <summary>
/// A web server on 127.0.0.1 for the benchmarks: each GET is answered by a function of its path (bytes
/// made once, or what another server answered), held back a set time first, as a real network's round
/// trip would. It notes what it saw: the paths in order, the bytes it sent, and the most requests it had
/// at once.
/// </summary>
public sealed class BenchSite : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<Seen> _seen = new();
    private int _open, _mostAtOnce;

    /// <summary>One request as the site saw it: its path, and the bytes of the answer's body.</summary>
    public sealed class Seen(string path)
    {
        public string Path { get; } = path;
        public int Bytes { get; set; }
    }

    private BenchSite(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<BenchSite> StartAsync(Func<string, Task<Answer?>> answer, TimeSpan hold)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var site = new BenchSite(app);
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value + ctx.Request.QueryString.Value;
            int open = Interlocked.Increment(ref site._open);
            var seen = new Seen(path);
            lock (site._seen)
            {
                site._seen.Add(seen);
                site._mostAtOnce = Math.Max(site._mostAtOnce, open);
            }
            try
            {
                // The answer leaves the hold after the request came, or later if making it takes longer.
                var held = hold > TimeSpan.Zero ? Task.Delay(hold) : Task.CompletedTask;
                var a = await answer(path) ?? new Answer(404, "text/plain", "not here"u8.ToArray());
                await held;
                ctx.Response.StatusCode = a.Status;
                ctx.Response.ContentType = a.ContentType;
                ctx.Response.ContentLength = a.Body.Length;
                await ctx.Response.Body.WriteAsync(a.Body);
                lock (site._seen) seen.Bytes = a.Body.Length;
            }
            finally { Interlocked.Decrement(ref site._open); }
        });
        await app.StartAsync();
        site.BaseUrl = app.Urls.First().Replace("localhost", "127.0.0.1").TrimEnd('/');
        return site;
    }

    /// <summary>A site that passes each request on to <paramref name="upstream"/>, which writes its addresses on this site's host.</summary>
    public static async Task<BenchSite> ProxyAsync(string upstream, TimeSpan hold)
    {
        var http = new HttpClient();
        BenchSite? site = null;
        site = await StartAsync(async path =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, upstream + path);
            req.Headers.TryAddWithoutValidation("X-Forwarded-Host", new Uri(site!.BaseUrl).Authority);
            req.Headers.TryAddWithoutValidation("X-Forwarded-Proto", "http");
            using var resp = await http.SendAsync(req);
            return new Answer((int)resp.StatusCode, resp.Content.Headers.ContentType?.ToString() ?? "application/octet-stream", await resp.Content.ReadAsByteArrayAsync());
        }, hold);
        site._owned = http;
        return site;
    }

    private IDisposable? _owned;

    /// <summary>Forgets what it saw so far.</summary>
    public void Reset()
    {
        lock (_seen) { _seen.Clear(); _mostAtOnce = 0; }
    }

    /// <summary>The requests since the last reset, in order, and the most it had at once.</summary>
    public (List<(string Path, int Bytes)> Requests, int MostAtOnce) Saw()
    {
        lock (_seen) return (_seen.Select(x => (x.Path, x.Bytes)).ToList(), _mostAtOnce);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _owned?.Dispose();
    }
}

/// <summary>
/// A holding proxy in a process of its own, as a real server is: between answers the app's threads
/// have nothing to do, and nothing in their process wakes them before the answer does. Driven over its
/// standard input ("reset", "saw") and output.
/// </summary>
public sealed class ProxyProcess : IAsyncDisposable
{
    private const string Mode = "--holding-proxy";
    private readonly System.Diagnostics.Process _p;

    private ProxyProcess(System.Diagnostics.Process p, string baseUrl) { _p = p; BaseUrl = baseUrl; }

    public string BaseUrl { get; }

    public static ProxyProcess Start(string upstream, TimeSpan hold)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var a in new[] { typeof(ProxyProcess).Assembly.Location, Mode, upstream, ((int)hold.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi)!;
        var url = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the holding proxy did not start");
        return new ProxyProcess(p, url);
    }

    public void Reset() { _p.StandardInput.WriteLine("reset"); _p.StandardInput.Flush(); _p.StandardOutput.ReadLine(); }

    public (List<(string Path, int Bytes)> Requests, int MostAtOnce) Saw()
    {
        _p.StandardInput.WriteLine("saw");
        _p.StandardInput.Flush();
        int most = int.Parse(_p.StandardOutput.ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
        var list = new List<(string, int)>();
        for (string? l; (l = _p.StandardOutput.ReadLine()) is { Length: > 0 };)
        {
            var tab = l.LastIndexOf('\t');
            list.Add((l[..tab], int.Parse(l[(tab + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return (list, most);
    }

    /// <summary>The child's side: serves until its input ends.</summary>
    public static async Task<bool> RunChildModeAsync(string[] args)
    {
        if (args is not [Mode, var upstream, var ms]) return false;
        await using var site = await BenchSite.ProxyAsync(upstream, TimeSpan.FromMilliseconds(int.Parse(ms, System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine(site.BaseUrl);
        for (string? line; (line = Console.ReadLine()) is not null;)
        {
            if (line == "reset") { site.Reset(); Console.WriteLine("ok"); }
            else if (line == "saw")
            {
                var (requests, most) = site.Saw();
                Console.WriteLine(most);
                foreach (var (path, bytes) in requests) Console.WriteLine(path + "\t" + bytes);
                Console.WriteLine();
            }
        }
        return true;
    }

    public ValueTask DisposeAsync()
    {
        // Its input ending is what ends it.
        try { _p.StandardInput.Close(); } catch (IOException) { }
        if (!_p.WaitForExit(5000)) _p.Kill(true);
        _p.Dispose();
        return ValueTask.CompletedTask;
    }
}
