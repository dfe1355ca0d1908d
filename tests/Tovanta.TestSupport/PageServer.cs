using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovanta.TestSupport;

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

    private const string SavesPage = """
            <body>saves<script>
            (async () => {
              const ls = parseInt(localStorage.getItem('n') || '0', 10); localStorage.setItem('n', String(ls + 1));
              const db = await new Promise((ok, bad) => { const r = indexedDB.open('saves', 1);
                r.onupgradeneeded = () => r.result.createObjectStore('kv'); r.onsuccess = () => ok(r.result); r.onerror = () => bad(r.error); });
              const idb = await new Promise((ok, bad) => { const tx = db.transaction('kv', 'readwrite'), st = tx.objectStore('kv'); let v = 0;
                const g = st.get('n'); g.onsuccess = () => { v = g.result || 0; st.put(v + 1, 'n'); };
                tx.oncomplete = () => ok(v); tx.onerror = () => bad(tx.error); });
              window.tovanta.postMessage('saves ls=' + ls + ' idb=' + idb);
            })().catch(e => window.tovanta.postMessage('saves failed ' + e));
            </script></body>
            """;

    private readonly WebApplication _app;

    /// <summary>The custom header's value on each request for /headers, "(none)" when it was absent.</summary>
    public ConcurrentQueue<string> HeaderValues { get; } = new();

    public string BaseUrl { get; private set; } = "";

    private PageServer(WebApplication app) => _app = app;

    public static async Task<PageServer> StartAsync()
    {
        var app = LoopbackSite.Create();
        var server = new PageServer(app);

        app.MapGet("/red", () => Html("<body style='margin:0;background:#ff0000'>" + ReadyScript + "</body>"));
        app.MapGet("/animated", () => Html(
            "<body style='margin:0'><script>let n = 0; (function step() { document.body.style.background = `rgb(${n++ % 256},0,0)`; requestAnimationFrame(step); })();</script>" +
            ReadyScript + "</body>"));
        app.MapGet("/bridge", () => Html("<body>bridge" + ReadyScript + "</body>"));
        // Counts its loads in localStorage and in IndexedDB, as a game keeps its scores, and says what it found.
        app.MapGet("/saves", () => Html(SavesPage));
        // The same, and it says which keys and clicks reach it: a game that keeps scores and is played.
        app.MapGet("/saves-input", () => Html(SavesPage.Replace("</body>", InputScript + "</body>", StringComparison.Ordinal)));
        // Makes sound the two ways games do, and reports what the page can hear.
        app.MapGet("/audio", () => Html(
            "<body><audio id='a' loop src='data:audio/wav;base64,UklGRiQAAABXQVZFZm10IBAAAAABAAEAQB8AAEAfAAABAAgAZGF0YQAAAAA='></audio><script>" +
            "window.ctx = new AudioContext(); const o = ctx.createOscillator(); o.connect(ctx.destination); o.start();" +
            "window.report = () => window.tovanta.postMessage('audio ' + ctx.state + ' ' + document.getElementById('a').muted);" +
            "</script>" + ReadyScript + "</body>"));
        app.MapGet("/input", () => Html("<body style='margin:0;height:2000px'>" + InputScript + ReadyScript + "</body>"));
        // Asks its browser for another window size and place, and says what its view is before and after.
        app.MapGet("/resize", () => Html("""
            <body style='margin:0;height:100vh;background:#264'><script>
            const say = t => window.tovanta.postMessage(t);
            addEventListener('load', () => {
              say('resize before ' + innerWidth + 'x' + innerHeight);
              let n = 0;
              const t = setInterval(() => {
                try { window.resizeTo(1280, 1024); window.moveTo(0, 0); window.resizeBy(300, 300); window.moveBy(50, 50); } catch (e) { say('resize threw ' + e); }
                if (++n > 10) { clearInterval(t); setTimeout(() => say('resize after ' + innerWidth + 'x' + innerHeight), 500); }
              }, 50);
            });
            </script></body>
            """));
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

        server.BaseUrl = await LoopbackSite.StartAsync(app);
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
