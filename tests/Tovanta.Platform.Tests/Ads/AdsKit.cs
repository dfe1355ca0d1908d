using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tovanta.App.Platform;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.Platform.Tests.Ads;

/// <summary>
/// An engine on a headless backend with a manual clock, a scene shaped like the app's (a main
/// canvas with a full-screen button, and a game's web view above it), the reference ad server and
/// the SDK under test. The test's thread is the main thread.
/// </summary>
public sealed class AdsKit : IAsyncDisposable
{
    private AdsKit(ReferenceServer server, string adServerUrl, TimeSpan timeout)
    {
        Server = server;
        Log = new Log { ToConsole = false };
        Log.AddSink(l => Lines.Enqueue(l));
        Backend = new HeadlessBackend();
        Clock = new ManualClock();
        Engine = new EngineHost(Backend, Clock, Log, new EngineOptions());
        Engine.UrlOpener = u => { Opened.Enqueue(u); return Task.FromResult(true); };
        MainThreadId = Environment.CurrentManagedThreadId;
        Sdk = new HouseAdsSdk(new HouseAdsOptions { AdServerUrl = adServerUrl, Engine = Engine, Timeout = timeout });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas { Layer = UiLayer.Screens });
        canvas.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920) });
        canvas.Transform.Stretch();
        var below = new SceneObject("Below", canvas);
        below.Transform.Stretch();
        var img = below.AddComponent(new Image { Color = Color.Black });
        var button = below.AddComponent(new Button { TargetGraphic = img });
        button.OnClick.AddListener(() => Interlocked.Increment(ref _clicksBelow));
        Engine.Scene.Load(canvas);
    }

    private int _clicksBelow;

    public ReferenceServer Server { get; }
    public Log Log { get; }
    public ConcurrentQueue<string> Lines { get; } = new();
    public ConcurrentQueue<string> Opened { get; } = new();
    public HeadlessBackend Backend { get; }
    public ManualClock Clock { get; }
    public EngineHost Engine { get; }
    public HouseAdsSdk Sdk { get; }
    public int MainThreadId { get; }
    public int ClicksBelow => Volatile.Read(ref _clicksBelow);

    public static async Task<AdsKit> StartAsync(AdFill fill = AdFill.Normal, string? adServerUrl = null, TimeSpan? timeout = null, string? contentDir = null)
    {
        var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, AdFill = fill, ContentDir = contentDir });
        return new AdsKit(server, adServerUrl ?? server.BaseUrl, timeout ?? TimeSpan.FromSeconds(10));
    }

    public void Frame()
    {
        Clock.Advance(1 / 60.0);
        Engine.RunFrame();
    }

    /// <summary>Lets the half second pass in which a new full-screen ad ignores input.</summary>
    public void PastAdGrace()
    {
        Clock.Advance(0.5);
        Frame();
    }

    /// <summary>Steps frames until the condition holds, letting real time pass for the network.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Frame();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Draws a frame so hit targets are known, then taps the window point.</summary>
    public void Tap(Vector2 p)
    {
        Frame();
        Backend.Click(p);
        Frame();
        Frame();
    }

    public void Tap(SceneObject o)
    {
        Frame();
        Tap(o.Transform.WorldRect.Center);
    }

    /// <summary>A game's web view as the app makes one: a top-level object with a raw pointer surface.</summary>
    public RawSurface AddWebView()
    {
        var o = new SceneObject("WebViewObject");
        o.AddComponent(new Canvas { Layer = UiLayer.WebView });
        var surface = new SceneObject("Surface", o);
        surface.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(Backend.Width, Backend.Height));
        var raw = surface.AddComponent(new RawSurface());
        o.SetParent(Engine.Scene.Root);
        return raw;
    }

    /// <summary>Creates and loads an interstitial, recording its events.</summary>
    public (HouseInterstitial Ad, AdEvents Events) LoadInterstitial(string unit = "unit-test")
    {
        var ad = (HouseInterstitial)Sdk.CreateInterstitial(unit);
        var events = new AdEvents(ad);
        ad.LoadAd(AdRequest.Default());
        return (ad, events);
    }

    /// <summary>Loads an interstitial and waits for it on the main thread, as the app would.</summary>
    public (HouseInterstitial Ad, AdEvents Events) LoadedInterstitial()
    {
        var (ad, events) = LoadInterstitial();
        Assert.True(RunUntil(ad.IsLoaded), "no ad loaded: " + string.Join(" | ", Lines));
        return (ad, events);
    }

    public async ValueTask DisposeAsync()
    {
        Engine.Quit();
        Engine.RunFrame();
        Sdk.Dispose();
        Engine.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>The five events of one ad, with the thread each came on.</summary>
public sealed class AdEvents
{
    private readonly ConcurrentQueue<(string Name, string? Message, int Thread)> _seen = new();

    public AdEvents(IInterstitialAd ad)
    {
        ad.OnAdLoaded += (_, _) => Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Add("failed", e.Message);
        ad.OnAdOpening += (_, _) => Add("opening");
        ad.OnAdClosed += (_, _) => Add("closed");
        ad.OnAdLeavingApplication += (_, _) => Add("leaving");
    }

    private void Add(string name, string? message = null) => _seen.Enqueue((name, message, Environment.CurrentManagedThreadId));

    public IReadOnlyList<(string Name, string? Message, int Thread)> All => _seen.ToArray();
    public IEnumerable<string> Names => _seen.Select(e => e.Name);

    public (string Name, string? Message, int Thread) WaitFor(string name, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            foreach (var e in _seen) if (e.Name == name) return e;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"no {name} event; saw: {string.Join(", ", Names)}");
    }
}

/// <summary>Records what pointer input reaches it, as a web view's surface would.</summary>
public sealed class RawSurface : Graphic, IRawPointerHandler
{
    public int Downs { get; private set; }
    public int Ups { get; private set; }
    public int Wheels { get; private set; }
    public override void Draw(DrawContext ctx, RectF rect, float scale) => ctx.Backend.FillRect(rect, Color.Black);
    public void OnPointerDown(PointerEvent e) => Downs++;
    public void OnPointerUp(PointerEvent e) => Ups++;
    public void OnPointerMove(PointerEvent e) { }
    public void OnWheel(PointerEvent e) => Wheels++;
}

/// <summary>
/// An ad server we script: each answer of "/ads/{kind}" is a creative of our choosing (its click
/// address, or an image that is not an image), or no answer at all.
/// </summary>
public sealed class CreativeServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private CreativeServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";
    /// <summary>The click address the next creatives carry.</summary>
    public volatile string Click = "https://example.test/landing";
    /// <summary>Where the creative's image comes from; null serves a few bytes that are not an image.</summary>
    public volatile string? ImageUrl;
    /// <summary>Answers nothing, keeping the connection open.</summary>
    public volatile bool Stall;

    public static async Task<CreativeServer> StartAsync()
    {
        var app = LoopbackSite.Create();
        var server = new CreativeServer(app);
        app.MapGet("/ads/{kind}", async (HttpContext ctx, string kind) =>
        {
            if (server.Stall) await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            return Results.Json(new { id = "scripted-" + kind, image = server.ImageUrl ?? server.BaseUrl + "/not-an-image.png", click = server.Click });
        });
        app.MapGet("/not-an-image.png", () => Results.Bytes("<html>this is not a picture</html>"u8.ToArray(), "image/png"));
        server.BaseUrl = await LoopbackSite.StartAsync(app);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
