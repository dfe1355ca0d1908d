using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace Tovanta.Server;

public sealed class ReferenceServerOptions
{
    /// <summary>Folder holding catalogue.json, games/ and ads/; null serves the demo content shipped beside the server.</summary>
    public string? ContentDir { get; set; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    public AdFill AdFill { get; set; } = AdFill.Normal;

    /// <summary>No console lines; the request log is still kept.</summary>
    public bool Quiet { get; set; }

    /// <summary>
    /// Proxies whose X-Forwarded-Host and X-Forwarded-Proto are believed. Empty (the default):
    /// nobody's are, since anyone could otherwise have game addresses written on a host of their
    /// choosing, and a shared cache would hand those to every user.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>What "/push/send" wants as its bearer token; null makes a random one, read back from <see cref="ReferenceServer.PushSendToken"/>.</summary>
    public string? PushSendToken { get; set; }

    /// <summary>
    /// A socket already bound and listening, to serve on instead of <see cref="Host"/> and
    /// <see cref="Port"/>: its address is known before the server has started, and requests that
    /// come early wait in its backlog.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>
    /// The most requests and analytics batches kept for looking at: the server runs inside the
    /// launcher for as long as it is open, and those records must not grow with every icon and game fetched.
    /// </summary>
    public int KeptRecords { get; set; } = 10_000;
}

/// <summary>How the house-ad endpoint answers: at once, with no ad, late, or with a server error.</summary>
public enum AdFill { Normal, None, Slow, Error }

/// <summary>
/// The catalogue server the launcher talks to: catalogue, game pages and icons, probe page,
/// header echo, store and info pages, and house ads. Runs in-process on a loopback port.
/// </summary>
public sealed partial class ReferenceServer : IAsyncDisposable
{
    private static readonly TimeSpan SlowAdDelay = TimeSpan.FromSeconds(3);

    private static readonly JsonSerializerOptions CatalogueJson = new()
    {
        // Titles may carry non-ASCII letters; the app's reader wants them as they are, not \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    };

    private readonly WebApplication _app;
    private readonly string _contentDir;
    private readonly bool _quiet;
    private readonly HashSet<IPAddress> _trustedProxies;
    private readonly List<string> _log = new();
    private readonly Lock _logLock = new();
    private readonly FileExtensionContentTypeProvider _types = new();
    private readonly GamePages _pages;
    private readonly Dictionary<string, int> _adTurns = new();
    private volatile AdFill _adFill;
    private readonly int _kept;

    private ReferenceServer(WebApplication app, string contentDir, ReferenceServerOptions options)
    {
        _app = app;
        _contentDir = contentDir;
        _pages = new GamePages(contentDir);
        _quiet = options.Quiet;
        _trustedProxies = options.TrustedProxies.Select(p => p.IsIPv4MappedToIPv6 ? p.MapToIPv4() : p).ToHashSet();
        PushSendToken = string.IsNullOrEmpty(options.PushSendToken)
            ? Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))
            : options.PushSendToken;
        _adFill = options.AdFill;
        _kept = Math.Max(1, options.KeptRecords);
        BaseUrl = "";
    }

    /// <summary>"http://HOST:PORT", no trailing slash.</summary>
    public string BaseUrl { get; private set; }

    /// <summary>"METHOD /path" of every request (the latest <see cref="ReferenceServerOptions.KeptRecords"/>), in the order the requests arrived.</summary>
    public IReadOnlyList<string> RequestLog
    {
        get { lock (_logLock) return _log.ToArray(); }
    }

    public AdFill AdFill
    {
        get => _adFill;
        set => _adFill = value;
    }

    public string ContentDir => _contentDir;

    public static async Task<ReferenceServer> StartAsync(ReferenceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var contentDir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The server writes its own one-line-per-request log; framework chatter would drown it.
        builder.Logging.ClearProviders();
        // Embedded in the launcher, Ctrl+C and SIGTERM belong to the host program, not to this server.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        var address = ResolveHost(options.Host);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.ListenSocket is { } socket) k.ListenHandle((ulong)socket.Handle);
            else k.Listen(address, options.Port);
        });

        var app = builder.Build();
        var server = new ReferenceServer(app, contentDir, options);
        if (!Directory.Exists(contentDir))
            server.Say($"content folder not found: {contentDir} (every content request will answer 404)");
        server.MapRoutes();

        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        server.BaseUrl = options.ListenSocket?.LocalEndPoint is System.Net.IPEndPoint ep
            ? $"http://{ep.Address}:{ep.Port}"
            : (bound ?? $"http://{options.Host}:{options.Port}").TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static IPAddress ResolveHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        return IPAddress.TryParse(host, out var ip) ? ip : throw new ArgumentException($"Host must be an IP address or localhost: {host}");
    }

    private void Say(string line)
    {
        if (!_quiet)
            Console.WriteLine(line);
    }

    private void Keep(List<string> records, string record)
    {
        // The oldest go a tenth at a time, so the list is rarely shifted.
        if (records.Count >= _kept) records.RemoveRange(0, Math.Max(1, _kept / 10));
        records.Add(record);
    }

    private void MapRoutes()
    {
        _app.Use(async (ctx, next) =>
        {
            var line = $"{ctx.Request.Method} {ctx.Request.Path}";
            lock (_logLock) Keep(_log, line);
            try
            {
                await next(ctx).ConfigureAwait(false);
                Say($"{line} -> {ctx.Response.StatusCode}");
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                Say($"{line} -> client went away");
            }
            catch (Exception ex)
            {
                Say($"{line} -> 500 ({ex.GetType().Name}: {ex.Message})");
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("internal error\n").ConfigureAwait(false);
                }
            }
        });

        _app.MapGet("/probe", () => Results.Content(Pages.Probe, "text/html; charset=utf-8"));
        _app.MapGet("/gamesdata.php", ServeCatalogue);
        _app.MapGet("/headers", ServeHeaders);
        _app.MapGet("/store", () => Results.Content(Pages.Store, "text/html; charset=utf-8"));
        _app.MapGet("/more-apps", () => Results.Content(Pages.MoreApps, "text/html; charset=utf-8"));
        _app.MapGet("/privacy", () => Results.Content(Pages.Privacy, "text/html; charset=utf-8"));
        _app.MapGet("/about", () => Results.Content(Pages.About, "text/html; charset=utf-8"));
        // The addresses the app's menu opens by default, as on the maker's web site.
        _app.MapGet("/privacypolicy.html", () => Results.Content(Pages.Privacy, "text/html; charset=utf-8"));
        _app.MapGet("/aboutus.html", () => Results.Content(Pages.About, "text/html; charset=utf-8"));
        _app.MapGet("/games/{slug}", (string slug) => ServeGame(slug, null));
        _app.MapGet("/games/{slug}/{**rest}", (string slug, string? rest) => ServeGame(slug, rest));
        // The packaged game's files, for a look in a browser, and its icons under its page's address.
        _app.MapGet("/packaged/{file}", (string file) => ServeContentFile(Path.Combine("packaged", file)));
        _app.MapGet("/packaged/{page}.html/{icon}", (string page, string icon) => ServeContentFile(Path.Combine("packaged", "icons", page, icon)));
        _app.MapGet("/ads/creatives/{name}.png", (string name) => ServeContentFile(Path.Combine("ads", name + ".png")));
        _app.MapGet("/ads/{kind}", ServeAd);
        MapPushAndAnalytics();
        _app.MapFallback(() => Results.NotFound());
    }

    /// <summary>Scheme and host the client used, as a trusted proxy or CDN in front of us reports them.</summary>
    private string PublicBase(HttpRequest request)
    {
        static string? First(string? header) =>
            string.IsNullOrWhiteSpace(header) ? null : header.Split(',')[0].Trim();

        bool trusted = IsTrustedProxy(request.HttpContext.Connection.RemoteIpAddress);
        var scheme = (trusted ? First(request.Headers["X-Forwarded-Proto"]) : null) ?? request.Scheme;
        // An HTTP/1.0 client may send no Host; then the address it connected to is the best answer.
        var host = (trusted ? First(request.Headers["X-Forwarded-Host"]) : null)
            ?? (request.Host.HasValue ? request.Host.Value : LocalHost(request.HttpContext.Connection));
        return $"{scheme}://{host}";
    }

    private bool IsTrustedProxy(IPAddress? remote)
    {
        if (remote is null || _trustedProxies.Count == 0) return false;
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        return _trustedProxies.Contains(remote);
    }

    private static string LocalHost(ConnectionInfo connection)
    {
        var ip = connection.LocalIpAddress ?? IPAddress.Loopback;
        var text = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"{text}:{connection.LocalPort}";
    }

    private static bool IsAbsoluteHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static bool IsPackagedPage(string url) =>
        !url.StartsWith('/') && url.EndsWith(".html", StringComparison.Ordinal) && !url.Contains("://", StringComparison.Ordinal);

    private async Task<IResult> ServeCatalogue(HttpRequest request, CancellationToken aborted)
    {
        var path = Path.Combine(_contentDir, "catalogue.json");
        JsonNode? root;
        try
        {
            await using var stream = File.OpenRead(path);
            root = await JsonNode.ParseAsync(stream, cancellationToken: aborted).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Say($"catalogue unreadable at {path}: {ex.Message}");
            return Results.Text("catalogue unavailable\n", "text/plain", statusCode: 500);
        }

        if (root is not JsonArray items)
        {
            Say($"catalogue at {path} is not a JSON array; served as it is");
            return Results.Text(root?.ToJsonString() ?? "null", "application/json; charset=utf-8");
        }

        // Content keeps game addresses relative so one folder works on any host; the app needs them absolute.
        // A page path (a packaged game, shipped beside the app) stays as it is: the app opens it from its
        // packaged-assets folder and takes its icons from here, relative to this catalogue's address.
        var origin = PublicBase(request);
        foreach (var item in items.OfType<JsonObject>())
        {
            if (item["GameURL"] is JsonValue v && v.TryGetValue<string>(out var url) && !IsAbsoluteHttp(url) && !IsPackagedPage(url))
                item["GameURL"] = origin + (url.StartsWith('/') ? url : "/" + url);
        }
        return Results.Text(items.ToJsonString(CatalogueJson), "application/json; charset=utf-8");
    }

    private static IResult ServeHeaders(HttpContext ctx)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        var html = HtmlEncoder.Default;
        var sb = new StringBuilder();
        sb.Append(Pages.Head("Request headers"));
        sb.Append("<main><h1>Request headers</h1><p class=\"lead\">Everything this request carried, as the server received it.</p><dl class=\"headers\">\n");
        foreach (var (name, values) in ctx.Request.Headers.OrderBy(h => h.Key, StringComparer.OrdinalIgnoreCase))
        {
            foreach (var value in values)
                sb.Append("<div><dt>").Append(html.Encode(name)).Append(":</dt> <dd>").Append(html.Encode(value ?? "")).Append("</dd></div>\n");
        }
        sb.Append("</dl></main>").Append(Pages.Foot);
        return Results.Content(sb.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>A game's page (its own index.html, or one built from its game.json), or another file of its folder.</summary>
    private IResult ServeGame(string slug, string? rest)
    {
        if (string.IsNullOrEmpty(rest) || rest == "index.html")
        {
            if (slug.Contains("..", StringComparison.Ordinal) || slug.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return Results.NotFound();
            try
            {
                if (_pages.Build(slug) is { } page) return Results.Content(page, "text/html; charset=utf-8");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
            {
                Say($"game {slug} could not be built: {ex.Message}");
                return Results.Text("game unavailable\n", "text/plain", statusCode: 500);
            }
            return ServeContentFile(Path.Combine("games", slug, "index.html"));
        }
        return ServeContentFile(Path.Combine("games", slug, rest));
    }

    private IResult ServeContentFile(string relative)
    {
        var root = Path.GetFullPath(_contentDir) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
            return Results.NotFound();
        if (!_types.TryGetContentType(full, out var type))
            type = "application/octet-stream";
        if (type.StartsWith("text/", StringComparison.Ordinal) || type == "application/json")
            type += "; charset=utf-8";
        return Results.File(full, type);
    }

    private sealed record Creative(string Id, string Kind, string Image, string Click);

    private List<Creative> LoadCreatives(string kind)
    {
        var path = Path.Combine(_contentDir, "ads", "creatives.json");
        try
        {
            var all = JsonSerializer.Deserialize<List<Creative>>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            return all?.Where(c => c.Kind == kind).ToList() ?? [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Say($"ad creatives unreadable at {path}: {ex.Message}");
            return [];
        }
    }

    private async Task<IResult> ServeAd(HttpContext ctx, string kind, string? unit, string? fill)
    {
        if (kind is not ("banner" or "interstitial"))
            return Results.NotFound();

        var mode = fill?.ToLowerInvariant() switch
        {
            "none" => AdFill.None,
            "slow" => AdFill.Slow,
            "error" => AdFill.Error,
            "normal" => AdFill.Normal,
            _ => _adFill,
        };
        switch (mode)
        {
            case AdFill.None:
                return Results.NoContent();
            case AdFill.Error:
                return Results.Text("ad server error: no creative could be chosen\n", "text/plain", statusCode: 500);
            case AdFill.Slow:
                await Task.Delay(SlowAdDelay, ctx.RequestAborted).ConfigureAwait(false);
                break;
        }

        var creatives = LoadCreatives(kind);
        if (creatives.Count == 0)
            return Results.NoContent();
        Creative pick;
        lock (_adTurns)
        {
            var turn = _adTurns.GetValueOrDefault(kind);
            pick = creatives[turn % creatives.Count];
            _adTurns[kind] = turn + 1;
        }
        var origin = PublicBase(ctx.Request);
        var click = IsAbsoluteHttp(pick.Click) ? pick.Click : origin + pick.Click;
        return Results.Json(new Dictionary<string, string>
        {
            ["id"] = pick.Id,
            ["image"] = $"{origin}/ads/creatives/{pick.Image}.png",
            ["click"] = click,
        });
    }
}

/// <summary>A host lifetime that leaves process signals alone; the owner stops the server by disposing it.</summary>
internal sealed class PassiveLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
