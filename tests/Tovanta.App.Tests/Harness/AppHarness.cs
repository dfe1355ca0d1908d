using System.Numerics;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Input;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.App.Tests.Harness;

public sealed class HarnessOptions
{
    /// <summary>A catalogue server to use instead of a fresh reference server.</summary>
    public string? ServerBase { get; init; }
    public string? CatalogueUrl { get; init; }
    public string? ProbeUrl { get; init; }
    /// <summary>Reuse a data folder (a second start); null makes a fresh one.</summary>
    public string? DataDir { get; init; }
    public IAdsSdk? Ads { get; init; }
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(4);
    public TimeSpan HttpTotalLimit { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);
    public string? AssetsDir { get; init; }
    /// <summary>A game to open once the home is ready, as the desktop's --play does.</summary>
    public string? PlayGameId { get; init; }
    /// <summary>The games kept for offline play; none keeps nothing.</summary>
    public IOfflineCopies? Offline { get; init; }
}

/// <summary>
/// The whole app, headless: the real scene and scripts on a headless backend with a manual clock,
/// talking to real HTTP servers on 127.0.0.1. Frames are stepped by the test.
/// </summary>
public sealed class AppHarness : IAsyncDisposable
{
    private readonly ReferenceServer? _ownServer;

    private AppHarness(ReferenceServer? server, string dataDir, HarnessOptions o)
    {
        _ownServer = server;
        DataDir = dataDir;
        Options = o;
        Log = new Log { ToConsole = false };
        Log.AddSink(l => { lock (_lines) _lines.Add(l); });
        Backend = new HeadlessBackend();
        Clock = new ManualClock();
        Engine = new EngineHost(Backend, Clock, Log, new EngineOptions
        {
            PersistentDataPath = dataDir,
            PackagedAssetsPath = o.AssetsDir ?? Path.Combine(dataDir, "..", "assets"),
            HttpTimeout = o.HttpTimeout,
            HttpTotalLimit = o.HttpTotalLimit,
        });
        Engine.UrlOpener = u =>
        {
            lock (Opened) Opened.Add(u);
            return OpenerOutcome;
        };
        Engine.Http.Requested += u => { lock (Requests) Requests.Add(u); };
        var baseUrl = o.ServerBase ?? server?.BaseUrl ?? "http://127.0.0.1:9";
        Settings = new AppSettings
        {
            CatalogueUrl = o.CatalogueUrl ?? baseUrl + "/gamesdata.php",
            ProbeUrl = o.ProbeUrl ?? baseUrl + "/probe",
            ProbeTimeout = o.ProbeTimeout,
            StoreUrl = baseUrl + "/store",
            SecondStoreUrl = baseUrl + "/store?edition=other",
            MoreAppsUrl = baseUrl + "/more-apps",
            PolicyUrl = baseUrl + "/privacy",
            AboutUrl = baseUrl + "/about",
            HeadersEchoUrl = baseUrl + "/headers",
            AdServerUrl = baseUrl,
            PlayGameId = o.PlayGameId,
        };
        WebViews = new HeadlessWebViewFactory();
        Ads = o.Ads ?? new NoFillAds();
        Analytics = new RecordingAnalytics();
        Services = new AppServices { Settings = Settings, WebViews = WebViews, Ads = Ads, Analytics = Analytics, Offline = o.Offline };
        Scene = AppScene.Load(Engine, Services);
    }

    public string DataDir { get; }
    public HarnessOptions Options { get; }
    public Log Log { get; }
    // The log is written from any thread: a test reads a copy, never the list being added to.
    private readonly List<string> _lines = new();

    /// <summary>The log's lines so far, as a copy taken now.</summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public List<string> Requests { get; } = new();
    public List<string> Opened { get; } = new();

    /// <summary>What the desktop makes of each address opened: taken, unless a test says otherwise.</summary>
    public Task<bool> OpenerOutcome { get; set; } = Task.FromResult(true);
    public HeadlessBackend Backend { get; }
    public ManualClock Clock { get; }
    public EngineHost Engine { get; }
    public AppSettings Settings { get; }
    public HeadlessWebViewFactory WebViews { get; }
    public IAdsSdk Ads { get; }
    public RecordingAnalytics Analytics { get; }
    public AppServices Services { get; }
    public AppScene Scene { get; }
    public ReferenceServer? Server => _ownServer;

    public GameData GameData => Scene.GameData;
    public DB Db => DB.Instance!;
    public string StateFilePath => DataDir + "/LocalData/localdata.json";
    public string StateFileText => File.ReadAllText(StateFilePath);

    /// <summary>A game address as the catalogue's server has it: one without a scheme sits beside the catalogue endpoint.</summary>
    public string AbsoluteUrl(string gameUrl) =>
        gameUrl.Contains("://", StringComparison.Ordinal) ? gameUrl : Settings.CatalogueUrl[..(Settings.CatalogueUrl.LastIndexOf('/') + 1)] + gameUrl;

    public static string NewDataDir()
    {
        var root = Path.Combine(Path.GetTempPath(), "tovanta-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        return data;
    }

    /// <summary>Starts the app against a fresh reference server (unless the options name one).</summary>
    public static async Task<AppHarness> StartAsync(HarnessOptions? o = null)
    {
        o ??= new HarnessOptions();
        ReferenceServer? server = null;
        if (o.ServerBase is null && o.CatalogueUrl is null)
            server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
        return new AppHarness(server, o.DataDir ?? NewDataDir(), o);
    }

    /// <summary>The app started on the demo server, past its splash, with its home loaded and a few frames drawn after.</summary>
    public static async Task<AppHarness> StartAtHomeAsync(int settleFrames = 30)
    {
        var app = await StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        app.Frames(settleFrames);
        return app;
    }

    /// <summary>A second start of the app on the same data folder and server.</summary>
    public Task<AppHarness> RestartAsync(HarnessOptions? o = null)
    {
        Engine.Quit();
        Engine.RunFrame();
        var next = new HarnessOptions
        {
            ServerBase = o?.ServerBase ?? Options.ServerBase ?? _ownServer?.BaseUrl,
            CatalogueUrl = o?.CatalogueUrl ?? Options.CatalogueUrl,
            ProbeUrl = o?.ProbeUrl ?? Options.ProbeUrl,
            DataDir = DataDir,
            Ads = o?.Ads,
            HttpTimeout = o?.HttpTimeout ?? Options.HttpTimeout,
            HttpTotalLimit = o?.HttpTotalLimit ?? Options.HttpTotalLimit,
            ProbeTimeout = o?.ProbeTimeout ?? Options.ProbeTimeout,
            AssetsDir = o?.AssetsDir ?? Options.AssetsDir,
            Offline = o?.Offline ?? Options.Offline,
        };
        return Task.FromResult(new AppHarness(null, DataDir, next));
    }

    /// <summary>One frame, after moving the clock on by <paramref name="dt"/> seconds.</summary>
    public void Frame(double dt = 1 / 60.0)
    {
        Clock.Advance(dt);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Engine.RunFrame();
        sw.Stop();
        if (sw.Elapsed > LongestFrame) LongestFrame = sw.Elapsed;
    }

    /// <summary>The longest single frame stepped through this harness: a hang check for the main loop.</summary>
    public TimeSpan LongestFrame { get; set; }

    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Steps frames until the condition holds, letting real time pass for network replies.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 20, double dt = 1 / 60.0)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Frame(dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Plays the splash through to its connectivity decision.</summary>
    public void PassSplash()
    {
        Frame();
        Frames(4, 1.0);
    }

    /// <summary>Runs until the home icon pass has finished and the cache is complete.</summary>
    public bool RunUntilHomeLoaded(double realSeconds = 30) => RunUntil(() => Db.isLoaded && Engine.Http.InFlight == 0 && !AnyIconPending(), realSeconds);

    private bool AnyIconPending() => Engine.Scene.Routines.Count > 0 && !Db.isLoaded;

    public SceneObject? Find(string name) => Engine.Scene.Find(name);

    public SceneObject Get(string name) => Find(name) ?? throw new InvalidOperationException("no object named " + name);

    /// <summary>Lays out and draws one frame, so positions are known, then clicks the middle of the object.</summary>
    public void Click(SceneObject o)
    {
        Frame();
        var c = o.Transform.WorldRect.Center;
        Backend.Click(c);
        Frame();
    }

    public void Click(Vector2 p)
    {
        Backend.Click(p);
        Frame();
    }

    public void PressKey(Key k, KeyModifiers mods = KeyModifiers.None)
    {
        Backend.Tap(k, mods);
        Frame();
    }

    /// <summary>Objects named like run-time dialogs under "Canvas".</summary>
    public int CountUnderCanvas(string name) => Get("Canvas").Children.Count(c => c.Name == name && !c.IsDestroyed && !Engine.Scene.IsPendingDestroy(c));

    public bool LogHas(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        if (!Engine.HasQuit) { Engine.Quit(); Engine.RunFrame(); }
        Engine.Dispose();
        WebViews.Dispose();
        if (_ownServer is not null) await _ownServer.DisposeAsync();
    }
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    public bool CollectionEnabled { get; private set; }
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    public void LogEvent(string name) { lock (Events) Events.Add(name); }
}
