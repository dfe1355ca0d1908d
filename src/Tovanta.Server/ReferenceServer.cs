using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovanta.Server.Store;

namespace Tovanta.Server;

/// <summary>
/// The catalogue server the launcher talks to: catalogue, game pages and icons, probe page,
/// header echo, store and info pages, and house ads. Runs in-process on a loopback port.
/// </summary>
public sealed partial class ReferenceServer : IAsyncDisposable
{
    private static readonly TimeSpan SlowAdDelay = TimeSpan.FromSeconds(3);

    private readonly WebApplication _app;
    private readonly string _contentDir;
    private readonly ConsoleLines? _console;
    private readonly HashSet<IPAddress> _trustedProxies;
    private readonly IServerStore _store;
    private readonly CatalogueAnswers _catalogue;
    private readonly ReferenceServerOptions _options;
    private System.Net.Sockets.Socket? _ownSocket;
    private string _publicUrl = "";
    private readonly GamePages _pages;
    private readonly FileBytes _files = new();
    private readonly Dictionary<string, int> _adTurns = new();
    private volatile AdFill _adFill;

    private ReferenceServer(WebApplication app, string contentDir, ReferenceServerOptions options, IServerStore store)
    {
        _app = app;
        _options = options;
        _store = store;
        _catalogue = new CatalogueAnswers(contentDir, Say);
        _contentDir = contentDir;
        _pages = new GamePages(contentDir);
        _console = options.Quiet ? null : new ConsoleLines();
        _trustedProxies = options.TrustedProxies.Select(p => p.IsIPv4MappedToIPv6 ? p.MapToIPv4() : p).ToHashSet();
        PushSendToken = string.IsNullOrEmpty(options.PushSendToken)
            ? Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))
            : options.PushSendToken;
        _adFill = options.AdFill;
        BaseUrl = "";
    }

    /// <summary>"http://HOST:PORT", no trailing slash.</summary>
    public string BaseUrl { get; private set; }

    /// <summary>"METHOD /path" of every request (the latest <see cref="ReferenceServerOptions.KeptRecords"/>), in the order the requests arrived.</summary>
    public IReadOnlyList<string> RequestLog => _store.RequestLog();

    /// <summary>What the store is (SQLite at a path, PostgreSQL on a host), for the start-up line.</summary>
    public string StoreDescription => _store.Describe();

    /// <summary>The address game and ad addresses are written on.</summary>
    public string PublicUrl => _publicUrl;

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
        var publicUrl = NormalisePublicUrl(options.PublicUrl);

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
        // Bound here rather than by Kestrel, so the address is known before the catalogue's answer is made.
        System.Net.Sockets.Socket? own = null;
        var socket = options.ListenSocket;
        if (socket is null)
        {
            own = socket = new System.Net.Sockets.Socket(address.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                own.Bind(new IPEndPoint(address, options.Port));
                own.Listen(512);
            }
            catch
            {
                own.Dispose();
                throw;
            }
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.ListenHandle((ulong)socket.Handle);
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });

        IServerStore store;
        try
        {
            store = ServerStores.Open(options.DataDir, options.Database, new StoreBounds
            {
                Batches = Math.Max(1, options.KeptRecords),
                RequestLines = Math.Max(1, options.KeptRecords),
                BatchBytes = options.KeptBytes,
                MessageBytes = options.KeptBytes,
                Registrations = Math.Max(1, options.KeptRegistrations),
            });
        }
        catch
        {
            own?.Dispose();
            throw;
        }

        var app = builder.Build();
        var server = new ReferenceServer(app, contentDir, options, store) { _ownSocket = own };
        if (!Directory.Exists(contentDir))
            server.Say($"content folder not found: {contentDir} (every content request will answer 404)");
        server.MapRoutes();
        var ep = (IPEndPoint)socket.LocalEndPoint!;
        server.BaseUrl = $"http://{ep}";
        server._publicUrl = publicUrl ?? server.BaseUrl;
        server._catalogue.Prepare(server._publicUrl);

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    /// <summary>An http(s) address with no trailing slash, or null for none; anything else is refused at start.</summary>
    internal static string? NormalisePublicUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"the public address must be an http:// or https:// address with no query: {url}");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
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
            _catalogue.Dispose();
            _store.Dispose();
            _ownSocket?.Dispose();
            if (_console is not null) await _console.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static IPAddress ResolveHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        return IPAddress.TryParse(host, out var ip) ? ip : throw new ArgumentException($"Host must be an IP address or localhost: {host}");
    }

    private void Say(string line) => _console?.Say(line);

    private void MapRoutes()
    {
        _app.Use(async (ctx, next) =>
        {
            var line = $"{ctx.Request.Method} {ctx.Request.Path}";
            _store.LogRequest(line);
            try
            {
                if (Refusal(ctx) is var (status, why))
                {
                    Say($"{line} -> {status} ({why})");
                    ctx.Response.StatusCode = status;
                    ctx.Response.ContentType = "text/plain";
                    await ctx.Response.WriteAsync(why + "\n").ConfigureAwait(false);
                    return;
                }
                await next(ctx).ConfigureAwait(false);
                Say($"{line} -> {ctx.Response.StatusCode}");
            }
            catch (BadHttpRequestException ex)
            {
                // A body past the cap (sent without a length, so only seen while reading), or one that broke off.
                Say($"{line} -> {ex.StatusCode} ({ex.Message})");
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.StatusCode = ex.StatusCode;
                    await ctx.Response.WriteAsync(ex.Message + "\n").ConfigureAwait(false);
                }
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
        _app.MapGet("/gamesdata.php", (RequestDelegate)ServeCatalogue);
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
        if (_files.Resolve(_contentDir, relative) is not { } file)
            return Results.NotFound();
        var info = new FileInfo(file.Path);
        if (!info.Exists)
            return Results.NotFound();
        var modified = new DateTimeOffset(info.LastWriteTimeUtc);
        if (_files.Get(file.Path, info) is { } bytes)
            return new KeptFileResult(bytes, file.Type, modified);
        return Results.File(file.Path, file.Type, lastModified: modified);
    }
}
