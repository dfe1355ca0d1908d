using System.Runtime.InteropServices;
using Tovanta.App.Platform;
using Tovanta.App.Scenes;
using Tovanta.Desktop;
using Tovanta.Engine.Backend;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Raylib;
using Tovanta.Platform.Ads;
using Tovanta.Platform.Analytics;
using Tovanta.Platform.Notifications;
using Tovanta.Platform.Push;
using Tovanta.Platform.Share;
using Tovanta.Platform.System;
using Tovanta.Platform.WebView;
using Tovanta.Platform.WebView.Windows;
using Tovanta.Server;

NativeHeap.KeepLargeBlocksMapped();
DesktopSettings settings;
try { settings = DesktopSettings.Parse(args); }
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine("tovanta: " + e.Message);
    Console.Error.WriteLine(DesktopSettings.Usage);
    return 2;
}
if (settings.Help)
{
    Console.WriteLine(DesktopSettings.Usage);
    return 0;
}
// A link comes from any page on the web: one that is not well-formed does nothing at all.
if (settings.RefusedLink is { } refused)
{
    Console.Error.WriteLine("tovanta: " + refused);
    return 2;
}

if (DataFolder.Prepare(settings.DataFolder, settings.AssetsFolder, appsOwn: settings.DataFolder == DesktopSettings.DefaultDataFolder()) is { } unusable)
{
    Console.Error.WriteLine("tovanta: " + unusable);
    return 2;
}
// One app per data folder: a start while one runs (a desktop shortcut clicked again) brings that
// one forward, with the game asked for, and ends here, before it touches the log or the state. Runs
// that must end with results of their own (scripted, headless) always run.
SingleInstance? instance = null;
if (!settings.Headless && settings.Frames == 0 && settings.ExitAfter <= 0 && settings.Screenshot is null)
{
    var request = settings.Play is { } id ? SingleInstance.PlayPrefix + id
        : settings.Search is { } text ? (text.Length > 0 ? SingleInstance.SearchPrefix + text : SingleInstance.SearchVerb)
        : settings.Category is { } category ? SingleInstance.CategoryPrefix + category
        : SingleInstance.Show;
    var giveUp = DateTime.UtcNow.AddSeconds(15);
    while (SingleInstance.IsRequest(request) && (instance = SingleInstance.TryFirst(settings.DataFolder)) is null)
    {
        if (SingleInstance.HandOver(settings.DataFolder, request, TimeSpan.FromSeconds(2)) is { } answer)
        {
            // The running app says what it does with the request ("ok: it opens TV112 once the ad closes").
            var what = answer.Length > SingleInstance.Ok.Length ? answer[SingleInstance.Ok.Length..].TrimStart(':', ' ') : "its window comes forward";
            Console.WriteLine("tovanta: already running with " + settings.DataFolder + "; " + what);
            return 0;
        }
        // The one running may be starting up or ending: it is asked again, or its place taken.
        if (DateTime.UtcNow > giveUp)
        {
            Console.Error.WriteLine("tovanta: another Tovanta is using " + settings.DataFolder + " and does not answer");
            return 1;
        }
        Thread.Sleep(200);
    }
}
using var _instance = instance;
WarmStart.Begin(settings.DataFolder);
using var log = new Log();
var logPath = Path.Combine(settings.DataFolder, "tovanta.log");
// A scripted run beside the app the user has open keeps a log of its own: the open app's log stays
// where it is, still written, instead of being moved aside under it.
if (instance is null && SingleInstance.IsHeld(settings.DataFolder))
{
    logPath = Path.Combine(settings.DataFolder, "tovanta-scripted.log");
    Console.Error.WriteLine("tovanta: another Tovanta is running with " + settings.DataFolder + "; this run logs to " + logPath);
}
// Each start writes its own log; the one before it is kept beside it, so the log cannot grow run after run.
try { if (File.Exists(logPath)) File.Move(logPath, logPath + ".1", overwrite: true); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("tovanta: the last log could not be kept: " + e.Message); }
log.OpenFile(logPath);
StartupMemory.ReturnOnceSettled(log);
log.Info("Tovanta starting; data folder " + settings.DataFolder);

// The socket layer takes the main thread some milliseconds to load on first use: a worker loads
// it while the window opens, before the demo catalogue's socket is made below.
if (settings.Catalogue is null)
    ThreadPool.UnsafeQueueUserWorkItem(static _ =>
    {
        try { new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp).Dispose(); }
        catch (System.Net.Sockets.SocketException) { }
    }, null);

IBackend backend;
var prefs = new Preferences(settings.DataFolder, log);
var scales = new ScaleChoice(settings, prefs, log);
var kept = settings.Headless ? null : WindowPlacement.Read(prefs, log);
if (settings.Headless) backend = new HeadlessBackend();
else if (RaylibBackend.TryCreate(kept?.Width ?? (int)Math.Round(540 * scales.Current), kept?.Height ?? (int)Math.Round(960 * scales.Current), "Tovanta", out var rl, out var error, log))
{
    backend = rl!;
    if (kept is not null) rl!.RestoreUserPlacement(kept.Width, kept.Height, kept.Maximised);
    else rl!.FitToMonitor();
    if (prefs.GetBool(Preferences.FullScreen, false)) rl.ToggleFullscreen();
}
else
{
    Console.Error.WriteLine("tovanta: " + error);
    return 1;
}

Task<ReferenceServer?> serverStart = Task.FromResult<ReferenceServer?>(null);
Func<Task<ReferenceServer?>>? startServer = null;
string serverBase;
if (settings.Catalogue is null)
{
    // No catalogue configured: serve the demo catalogue ourselves, on this machine only. The socket
    // is bound first so its address is known at once; the server starts once the window has shown
    // its first frame, and the first request (after the splash) waits in the socket's backlog if it
    // is not up yet.
    var socket = DemoServerSocket.Bind(settings.DataFolder, log);
    serverBase = "http://127.0.0.1:" + ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    startServer = () => Task.Run(async () =>
    {
        try
        {
            var s = await ReferenceServer.StartAsync(new ReferenceServerOptions { ListenSocket = socket, Quiet = true });
            log.Info("Demo catalogue served at " + s.BaseUrl);
            // The token lets anyone on this machine push messages to the app; logs get pasted into bug
            // reports, so it is kept in a file of its own that only the user can read.
            log.Info(DemoPushToken.Keep(settings.DataFolder, s.PushSendToken));
            return (ReferenceServer?)s;
        }
        catch (Exception e)
        {
            log.Info("The demo catalogue could not be served: " + e.Message);
            return null;
        }
    });
}
else serverBase = DesktopSettings.OriginOf(settings.Catalogue);

var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
using var engine = new EngineHost(backend, new RealClock(), log, new EngineOptions
{
    PersistentDataPath = settings.DataFolder,
    PackagedAssetsPath = settings.AssetsFolder,
    FontPath = Path.Combine(fonts, "DejaVuSans.ttf"),
    BoldFontPath = Path.Combine(fonts, "DejaVuSans-Bold.ttf"),
});
engine.Screen.Scale = scales.Current;
scales.Follow(engine, backend);
var opener = new UrlOpener(log) { Launch = !settings.NoBrowserLaunch && !settings.Headless };
engine.UrlOpener = opener.Open;
var linkNotice = new LinkNotice(engine);
opener.Failed += (url, _) => engine.MainThread.Post(() => linkNotice.Show(url));

PageWindows? pageWindows = null;
// Read off the main thread as the window opens; the home asks it only what it already knows.
var offlineCopies = new Tovanta.Platform.WebView.Offline.OfflineStore(settings.DataFolder, log)
{
    MaxBytes = settings.OfflineStoreBytes(prefs),
    CompleteAfter = settings.OfflineCompleteAfter,
};
using var webViews = new DeferredWebViews(() => new ChromiumWebViewFactory(new ChromiumOptions
{
    // Made with the browser, once the first frame is up: nothing of it is needed before.
    Windows = pageWindows = PageWindowSetup.Open(settings, backend, log),
    ExecutablePath = settings.Chromium,
    ProfileRoot = Path.Combine(settings.DataFolder, "browser"),
    MainThread = engine.MainThread,
    Log = log,
    ViewClosed = NativeHeap.ReturnFreePagesSoon,
    Offline = offlineCopies,
    DeviceScaleFactor = () => scales.Current,
}));

var appSettings = settings.ToAppSettings(serverBase);
using var analytics = new CollectingAnalytics(
    new FileAnalytics(Path.Combine(settings.DataFolder, "analytics.jsonl"), log), appSettings.AnalyticsCollectorUrl, log);
using var push = string.IsNullOrEmpty(appSettings.PushServerUrl) ? null : new PushClient(appSettings.PushServerUrl, log);
using var notifier = settings.Headless ? null : new DesktopNotifier(null, "Tovanta", () => (64, AppIcon.Pixels(64)), log);
var services = new AppServices
{
    Settings = appSettings,
    WebViews = webViews,
    Ads = new HouseAdsSdk(new HouseAdsOptions { AdServerUrl = appSettings.AdServerUrl, Engine = engine }),
    Analytics = analytics,
    Push = push,
    Share = new SharePanel(engine),
    Offline = offlineCopies,
    Preferences = prefs,
    Notifier = notifier,
};
var scene = AppScene.Load(engine, services, settings.Screen);
if (instance is { Deaf: true }) log.Info("Later starts with this data folder run beside this one: its path is too long for the socket that would hear them");
if (settings.Search is { } searchAtStart) scene.SearchWhenReady(searchAtStart, closeWhatCovers: false);
if (settings.Category is { } categoryAtStart) scene.CategoryWhenReady(AppLink.Categories[categoryAtStart], closeWhatCovers: false);
instance?.Listen(async request =>
{
    if (engine.QuitRequested || engine.HasQuit) return null;
    // Carried out on the main thread, which also says what it will do; the asker waits for that.
    var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
    engine.MainThread.Post(() =>
    {
        log.Info("Another start asks: " + request);
        if (backend is RaylibBackend w) w.BringForward();
        answer.TrySetResult(HandOverRequests.Carry(scene, request));
    });
    try { return SingleInstance.Ok + ": " + await answer.Task.WaitAsync(TimeSpan.FromSeconds(1)); }
    catch (TimeoutException) { return SingleInstance.Ok; }
});
// A click on a message of ours brings the window forward, with the game it names when the catalogue has it.
if (notifier is not null)
    notifier.Activated += game => engine.MainThread.Post(() =>
    {
        if (backend is RaylibBackend w) w.BringForward();
        if (game is { Length: > 0 } id && scene.GameData.gameId.Contains(id)) scene.PlayWhenReady(id);
        else if (game is { Length: > 0 } unknown) log.Info("A message named the game " + unknown + ", which the catalogue does not have");
    });
engine.ScreenshotOnQuit = settings.Screenshot;
if (settings.AnswerQueries) ControlQueries.Start(engine, Console.In, Console.Out);
// A scripted run ends as the close button would: through the loop, with every quit call and a save.
using var exitTimer = settings.ExitAfter > 0
    ? new Timer(_ => engine.MainThread.Post(engine.Quit), null, TimeSpan.FromSeconds(settings.ExitAfter), Timeout.InfiniteTimeSpan)
    : null;

// Closing from outside (a terminal's Ctrl+C, a session ending, `kill`) quits like the window's close
// button: the loop ends after a save. The embedded server's host would otherwise take the signal.
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitFromSignal);
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitFromSignal);
using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitFromSignal);
void QuitFromSignal(PosixSignalContext ctx)
{
    ctx.Cancel = true;
    engine.MainThread.Post(engine.Quit);
}

// What the first frame does not need (the demo server, the browser, push messages) starts once the
// window shows it, so none of it competes with the window's first frame.
bool restStarted = false;
void StartTheRest()
{
    if (restStarted || engine.FramesDrawn == 0) return;
    restStarted = true;
    WarmStart.FirstFrameShown();
    // Drawn on a worker; the window takes it on the main thread, as every window call must.
    if (backend is RaylibBackend)
        _ = Task.Run(() =>
        {
            var sizes = new[] { 32, 64, 128 }.Select(n => (n, AppIcon.Pixels(n))).ToList();
            engine.MainThread.Post(() => RaylibBackend.SetIcon(sizes));
        });
    if (startServer is not null) serverStart = startServer();
    webViews.Start();
    push?.Start();
}

if (settings.Frames > 0)
{
    for (int i = 0; i < settings.Frames && engine.RunFrame(); i++)
    {
        StartTheRest();
        Thread.Sleep(16);
    }
    engine.Quit();
    engine.RunFrame();
}
else
{
    while (engine.FramesDrawn == 0 && engine.Step()) { }
    StartTheRest();
    engine.Run();
}

// From here the app is on its way out: a start now waits for the folder rather than hand over to it.
instance?.StopListening();
// The next run opens the window as the user left it.
if (backend is RaylibBackend window && window.UserPlacement is var user)
    WindowPlacement.Save(prefs, user is { } u ? new WindowPlacement(u.Width, u.Height, u.Maximised) : null);
// Games' browsers close before the window their pages show in, so what the games saved is on disk.
webViews.Dispose();
pageWindows?.Dispose();
// The clients go quiet before the embedded server they talk to goes away, or they would log its absence.
push?.Dispose();
analytics.Dispose();
if (await serverStart is { } server) await server.DisposeAsync();
return 0;
