using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>A small site on 127.0.0.1 with the pages the web-view tests drive.</summary>
public sealed class PageServer : IAsyncDisposable
{
    public const string HeaderName = "custom_timestamp";

    private const string ReadyScript =
        "<script>addEventListener('load', () => window.tovanta.postMessage('ready ' + location.pathname));</script>";

    private const string InputScript = """
        <script>
        const post = t => window.tovanta.postMessage(t);
        addEventListener('mousedown', e => post(`mousedown ${e.button} ${e.clientX},${e.clientY}`));
        addEventListener('click', e => post(`click ${e.clientX},${e.clientY}`));
        addEventListener('contextmenu', e => e.preventDefault());
        addEventListener('keydown', e => post(`keydown ${e.key} ${e.code} ${e.keyCode}`));
        addEventListener('keypress', e => post(`keypress ${e.key}`));
        addEventListener('wheel', e => post(`wheel ${e.deltaY}`));
        </script>
        """;

    private readonly WebApplication _app;

    /// <summary>The custom header's value on each request for /headers, "(none)" when it was absent.</summary>
    public ConcurrentQueue<string> HeaderValues { get; } = new();

    public string BaseUrl { get; private set; } = "";

    private PageServer(WebApplication app) => _app = app;

    public static async Task<PageServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new PageServer(app);

        app.MapGet("/red", () => Html("<body style='margin:0;background:#ff0000'>" + ReadyScript + "</body>"));
        app.MapGet("/animated", () => Html(
            "<body style='margin:0'><script>let n = 0; (function step() { document.body.style.background = `rgb(${n++ % 256},0,0)`; requestAnimationFrame(step); })();</script>" +
            ReadyScript + "</body>"));
        app.MapGet("/bridge", () => Html("<body>bridge" + ReadyScript + "</body>"));
        // Makes sound the two ways games do, and reports what the page can hear.
        app.MapGet("/audio", () => Html(
            "<body><audio id='a' loop src='data:audio/wav;base64,UklGRiQAAABXQVZFZm10IBAAAAABAAEAQB8AAEAfAAABAAgAZGF0YQAAAAA='></audio><script>" +
            "window.ctx = new AudioContext(); const o = ctx.createOscillator(); o.connect(ctx.destination); o.start();" +
            "window.report = () => window.tovanta.postMessage('audio ' + ctx.state + ' ' + document.getElementById('a').muted);" +
            "</script>" + ReadyScript + "</body>"));
        app.MapGet("/input", () => Html("<body style='margin:0;height:2000px'>" + InputScript + ReadyScript + "</body>"));
        app.MapGet("/missing", () => Results.Content("<html><body>no such page</body></html>", "text/html", statusCode: 404));
        app.MapGet("/jump", (string to) => Html(
            $"<body><script>setTimeout(() => location.href = {JsonSerializer.Serialize(to)}, 50);</script></body>"));
        // Moves on at once, while a slow picture still holds its own load back.
        app.MapGet("/jump-early", (string to) => Html(
            $"<body><script>location.href = {JsonSerializer.Serialize(to)};</script><img src='/slow'></body>"));
        app.MapGet("/slow", async () => { await Task.Delay(3000); return Results.NotFound(); });
        app.MapGet("/headers", (HttpContext context) =>
        {
            string value = context.Request.Headers.TryGetValue(HeaderName, out var v) ? v.ToString() : "(none)";
            server.HeaderValues.Enqueue(value);
            // Cacheable on purpose: a cached page would hide a changed header from the server.
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Html($"<body>{WebUtility.HtmlEncode(value)}{ReadyScript}</body>");
        });

        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    private static IResult Html(string body) => Results.Content("<!doctype html><html>" + body + "</html>", "text/html");

    public string Url(string path) => BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
