/*
 * Crosses a list of faulty server replies with the ways the app reaches the network, and runs each
 * pair as one test case. Cases picks the pairs that make sense and the share belonging to this
 * process. For each, the test fetches the good bodies through a ScriptedServer placed before a
 * ReferenceServer, arms the fault on one path, drives the app along the route and lets it settle.
 * AssertInvariants then checks exceptions, frame times, the state file and the icon cache. Finally
 * the faults are removed and TakeTheWayForward must reach a working home screen.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovanta.App.App;
using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;
using Tovanta.Server;
using Xunit.Abstractions;

namespace Tovanta.App.Tests.Faults;

/// <summary>
/// Cases enumerates these values and the test's switch drives them. Refresh is handled by the
/// default branch, so a value added here without its own case would run as a refresh.
/// </summary>
public enum Route { StartProbe, FirstRunCatalogue, CachedStartCatalogue, IconPass, CategoryGrid, GameOpen, Retry, Refresh }

/// <summary>
/// One table of network and content faults, each played against every route that can meet it, with
/// what must hold whatever happens: nothing escapes, the loop never hangs, the state file stays whole,
/// the cache holds only icons that arrived, and the user has a way on.
/// </summary>
public class FaultTableTests
{
    /// <summary>
    /// The limits are short so that a fault ends quickly, and the probe's is also the base of the
    /// longest frame that AssertInvariants allows.
    /// </summary>
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan HttpTimeout = TimeSpan.FromSeconds(2);
    // A body sent byte by byte never goes quiet for long: what ends it is the limit on a whole request.
    private static readonly TimeSpan HttpTotalLimit = TimeSpan.FromSeconds(4);
    /// <summary>
    /// Stalls last longer than all three limits above, 8 seconds against 1, 2 and 4, so it is the
    /// app that gives up and not the server that recovers.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(8);
    private readonly ITestOutputHelper _out;

    public FaultTableTests(ITestOutputHelper output) => _out = output;

    /// <summary>How a fault answers, given the good body the path would have had.</summary>
    private sealed record Fault(string Name, bool Network, bool ImageOnly, bool CatalogueOnly, Func<byte[], string, Reply?> Make);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Parses the good bytes anew at each call, so an edit cannot leak into the body that other
    /// faults start from.
    /// </summary>
    private static JsonArray EditCatalogue(byte[] good, Action<JsonArray> edit)
    {
        var a = JsonNode.Parse(good)!.AsArray();
        edit(a);
        return a;
    }

    private static Reply Json(JsonArray a) => ScriptedServer.Respond(200, "application/json", Utf8(a.ToJsonString()));

    /// <summary>
    /// The three flags are Network, ImageOnly and CatalogueOnly, in that order. Network faults fit
    /// every route, while the other two limit a fault to icon or catalogue routes. Make receives
    /// the good body and its content type, so that a cut or slowed reply still starts like the real
    /// one.
    /// </summary>
    private static readonly Fault[] FaultList =
    {
        // null: point the setting at a closed port where the path is a setting; a reset elsewhere.
        new("refused", true, false, false, (_, _) => null),
        new("dropped", true, false, false, (_, _) => ScriptedServer.Drop()),
        new("stalled", true, false, false, (_, _) => ScriptedServer.Stall(Long)),
        new("stalled after the headers", true, false, false, (b, t) => FaultReplies.HeadersThenStall(200, t, b.Take(Math.Min(8, b.Length)).ToArray(), b.Length, Long)),
        new("byte by byte", true, false, false, (b, t) => FaultReplies.ByteByByte(200, t, b, TimeSpan.FromMilliseconds(5))),
        new("error page", true, false, false, (_, _) => ScriptedServer.Respond(500, "text/html", "<html><body><h1>500 Internal Server Error</h1></body></html>")),
        new("truncated", true, false, false, (b, t) => ScriptedServer.Truncated(200, t, b, b.Length < 200 ? 10 : b.Length / 2)),
        new("not an image", false, true, false, (_, _) => ScriptedServer.Respond(200, "image/png", "GIF? no: plain text where an icon belongs")),
        new("not an array", false, false, true, (_, _) => ScriptedServer.Respond(200, "application/json", "{\"games\":[{\"title\":\"x\"}]}")),
        new("one element", false, false, true, (_, _) => ScriptedServer.Respond(200, "application/json", "[{\"Version\":\"3\"}]")),
        new("no adventure games", false, false, true, (b, _) => Json(EditCatalogue(b, a =>
        {
            // The matches are copied to a list first, because removing from the array while it is
            // being enumerated would throw.
            foreach (var g in a.Where(g => (string?)g?["category"] == "ADVENTURE").ToList()) a.Remove(g);
        }))),
        new("no top games", false, false, true, (b, _) => Json(EditCatalogue(b, a =>
        {
            foreach (var g in a.Skip(1).Where(g => (string?)g?["category"] == "TOP5").ToList()) a.Remove(g);
        }))),
        new("values that are not text", false, false, true, (b, _) => Json(EditCatalogue(b, a =>
        {
            // Puts a number, a boolean, an object and a null where the catalogue normally has
            // text, in the version element and in every game.
            a[0]!["Version"] = 3;
            foreach (var g in a.Skip(1))
            {
                g!["GameId"] = 42;
                g["Orientation"] = true;
                g["title"] = new JsonObject { ["nested"] = new JsonArray(1, 2) };
                g["imagepath"] = null;
            }
        }))),
        new("20 MB long", false, false, true, (b, _) => Json(EditCatalogue(b, a =>
            a.Add(new JsonObject { ["title"] = new string('x', 20 * 1024 * 1024), ["category"] = "NONE", ["GameId"] = "BIG" })))),
    };

    // The table is the slowest part of the suite and its cases cannot share a process (the scripts keep
    // statics), so the test script runs it as several processes at once: "i/n" takes every n-th case.
    private static (int Index, int Count) Shard()
    {
        // An unset or malformed variable, or an index outside the range, gives (0, 1), which runs
        // the whole table. "1/4" runs cases 1, 5, 9 and so on, while "4/4" is out of range because
        // the index starts at 0.
        var parts = (Environment.GetEnvironmentVariable("TOVANTA_TEST_SHARD") ?? "").Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], out int i) && int.TryParse(parts[1], out int n) && n > 0 && i >= 0 && i < n
            ? (i, n) : (0, 1);
    }

    /// <summary>
    /// The two probe routes take the 7 network faults each, the two icon routes 8 with "not an
    /// image", and the four catalogue routes 13 with the 6 catalogue faults. That is 14 + 16 + 52 =
    /// 82 cases over all shards.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        var (shard, shards) = Shard();
        int k = 0;
        foreach (var route in Enum.GetValues<Route>())
            foreach (var f in FaultList)
            {
                bool probe = route is Route.StartProbe or Route.GameOpen;
                bool icon = route is Route.IconPass or Route.CategoryGrid;
                if (f.ImageOnly && !icon) continue;
                if (f.CatalogueOnly && (probe || icon)) continue;
                // k counts only pairs that survived the filters and rises whether or not this
                // shard takes the case. Shards therefore split the table without overlap, provided
                // they all enumerate it in the same order.
                if (k++ % shards != shard) continue;
                yield return new object[] { route, f.Name };
            }
    }

    /// <summary>
    /// Owns both servers of one case. The scripted one goes first, since it passes requests on to
    /// the reference server.
    /// </summary>
    private sealed class Setup : IAsyncDisposable
    {
        public ReferenceServer Reference = null!;
        public ScriptedServer Server = null!;
        public string Base => Server.BaseUrl;
        public async ValueTask DisposeAsync()
        {
            await Server.DisposeAsync();
            await Reference.DisposeAsync();
        }
    }

    /// <summary>
    /// One closed port is chosen per process, and a "refused" fault is made by pointing a setting
    /// at it.
    /// </summary>
    private static readonly string Dead = "http://127.0.0.1:" + FaultReplies.ClosedPort();

    /// <summary>
    /// A data folder is passed only when a restart has to find what the earlier run cached.
    /// </summary>
    private HarnessOptions Options(Setup s, string? dataDir = null) => new()
    {
        ServerBase = s.Base, DataDir = dataDir, HttpTimeout = HttpTimeout, HttpTotalLimit = HttpTotalLimit, ProbeTimeout = ProbeTimeout,
    };

    /// <summary>
    /// Goes through the scripted server like the app does, so the good body of a path must be
    /// fetched before a fault is armed on it.
    /// </summary>
    private static async Task<byte[]> Fetch(Setup s, string path)
    {
        using var http = new HttpClient();
        return await http.GetByteArrayAsync(s.Base + path);
    }

    /// <summary>
    /// Finds the k-th game of a category, counting from 0, and appends the icon's name to the path
    /// of its GameURL. For size 256 the result ends in "/icon-256.png". ElementAt throws if the
    /// category is too short.
    /// </summary>
    private static string IconPath(JsonArray catalogue, string category, int k, string size) =>
        new Uri((string)catalogue.Skip(1).Where(g => (string?)g?["category"] == category).ElementAt(k)!["GameURL"]!).AbsolutePath + "/icon-" + size + ".png";

    /// <summary>Scripts the fault on a path; a refusal of a setting's address points the setting at a closed port.</summary>
    private static void Arm(Setup s, AppHarness? app, Fault f, string path, byte[] good, string type, Action<string>? setSetting)
    {
        // A null reply means a refused connection. That can be staged only where an app and a
        // setter are given; an icon's address comes from the catalogue, so its connection is reset
        // instead.
        var reply = f.Make(good, type);
        if (reply is null)
        {
            if (setSetting is not null && app is not null) setSetting(Dead + path);
            else s.Server.On(path, FaultReplies.Reset());
        }
        else s.Server.On(path, reply);
    }

    // At rest: nothing in flight and nothing posted, for two and a half seconds of the app's own time (its timed
    // waits, the ad manager's checks among them, have run out) and at least 0.4 s of the machine's (a
    // worker finishing off the main thread has had time to post). On a busy machine frames come
    // slower, so the app's time, not the wall clock's, is what has to pass.
    private static void Settle(AppHarness app, double seconds = 60)
    {
        // 150 frames make 2.5 seconds at 60 frames a second of app time. Any request in flight or
        // posted work restarts both the frame count and the clock, and both must be satisfied.
        // When the time limit passes the method simply returns, and the caller's assertions judge
        // the state.
        const int QuietFrames = 150;
        int quietFrames = 0;
        var quietSince = DateTime.UtcNow;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            app.Frame();
            Thread.Sleep(2);
            if (app.Engine.Http.InFlight != 0 || app.Engine.MainThread.Pending != 0) { quietFrames = 0; quietSince = DateTime.UtcNow; }
            else if (++quietFrames >= QuietFrames && (DateTime.UtcNow - quietSince).TotalSeconds > 0.4) return;
        }
    }

    /// <summary>
    /// Either sign is enough: the loading panel has gone, or the splash has.
    /// </summary>
    private static bool HomeWorking(AppHarness app) =>
        !app.GameData.loadingPanel!.ActiveInHierarchy || !app.Get("Splash").ActiveInHierarchy;

    private static List<SceneObject> Dialogs(AppHarness app) => Offline.RetryTests.Dialogs(app);

    private static bool CardRetryShown(AppHarness app) =>
        app.Get("LoadingText").ActiveInHierarchy && app.Get("LoadingText").FindDeep("Retry") is { } r && r.ActiveInHierarchy;

    private static readonly string[] Prefixes = { "Top5", "Action", "Adventure", "Arcade", "Puzzle", "Sports" };

    /// <summary>
    /// Runs after the app has settled and before the faults are removed. oldState is the state
    /// file's text from just before the route was driven, and missingIcon starts with a slash
    /// because it is appended to the data folder.
    /// </summary>
    private static void AssertInvariants(AppHarness app, string? oldState, string? missingIcon, string label)
    {
        Assert.True(app.Engine.Exceptions.Count == 0, label + ": " + string.Join("\n", app.Engine.Exceptions));
        // Allows 1 + 1.5 = 2.5 seconds for a single frame, so a frame that sat waiting for a
        // stalled reply of 8 seconds would fail.
        Assert.True(app.LongestFrame < ProbeTimeout + TimeSpan.FromSeconds(1.5), $"{label}: a frame took {app.LongestFrame.TotalSeconds:0.00} s");
        var text = app.StateFileText;
        using (var doc = JsonDocument.Parse(text)) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // The file may hold the earlier text or exactly what the current values serialise to. A
        // mixture of the two, or a partly written file, matches neither.
        Assert.True(text == oldState || text == StateFile.Serialize(app.Db), label + ": state file holds neither the old nor the current values: " + text);
        foreach (var file in Directory.GetFiles(app.DataDir, "*.png"))
        {
            // Only names starting with a category prefix are icons in the cache, and other PNG
            // files are not judged here.
            if (!Prefixes.Any(p => Path.GetFileName(file).StartsWith(p, StringComparison.Ordinal))) continue;
            Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(file)) is not null, label + ": cache holds a file that is no icon: " + file);
        }
        // A leftover temporary file in any subfolder would mean a write was begun and not
        // finished.
        Assert.Empty(Directory.GetFiles(app.DataDir, "*.tmp", SearchOption.AllDirectories));
        if (missingIcon is not null) Assert.False(File.Exists(app.DataDir + missingIcon), label + ": cached an icon that never arrived: " + missingIcon);
    }

    /// <summary>Whatever the screen offers, taken once the network is good again, must lead to a working home screen.</summary>
    private static void TakeTheWayForward(AppHarness app, Setup s, string label)
    {
        // Dialogs are tried before the loading card. The last in the list is pressed, and success
        // needs every dialog closed and the catalogue loaded as well as the home showing. With
        // neither a dialog nor a Retry, the home must already work.
        if (Dialogs(app).Count > 0)
        {
            app.Click(Dialogs(app)[^1].FindDeep("Primary")!);
            Assert.True(app.RunUntil(() => HomeWorking(app) && Dialogs(app).Count == 0 && app.GameData.jsonLoad, 20), label + ": the dialog's Retry led nowhere\n" + string.Join("\n", app.Lines));
        }
        else if (CardRetryShown(app))
        {
            app.Click(app.Get("LoadingText").FindDeep("Retry")!);
            Assert.True(app.RunUntil(() => HomeWorking(app), 20), label + ": the loading card's Retry led nowhere\n" + string.Join("\n", app.Lines));
        }
        else Assert.True(HomeWorking(app), label + ": no dialog, no Retry and no home screen\n" + string.Join("\n", app.Lines));
    }

    /// <summary>
    /// The label names the route and the fault in every message, since all cases share this one
    /// method.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Every_route_survives_every_fault_with_a_way_forward(Route route, string faultName)
    {
        var f = FaultList.Single(x => x.Name == faultName);
        var label = $"{route} / {faultName}";
        // The app's requests reach the reference server by way of the scripted server on the same
        // machine, which is why loopback is listed as a proxy.
        await using var s = new Setup { Reference = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, TrustedProxies = [System.Net.IPAddress.Loopback] }) };
        s.Server = new ScriptedServer(s.Reference.BaseUrl);
        // Both good bodies are read while no fault is armed, because faults such as "truncated"
        // are built from them.
        var catalogue = await Fetch(s, "/gamesdata.php");
        var probe = await Fetch(s, "/probe");
        var parsed = JsonNode.Parse(catalogue)!.AsArray();
        string? missingIcon = null;
        AppHarness? app = null;
        AppHarness? first = null;
        try
        {
            async Task<AppHarness> Complete()
            {
                var a = await AppHarness.StartAsync(Options(s));
                a.PassSplash();
                Assert.True(a.RunUntilHomeLoaded(), label + ": the good run did not complete");
                // Forgets the frames of the good run, so the limit on the longest frame applies
                // only to what happens under the fault.
                a.LongestFrame = TimeSpan.Zero;
                return a;
            }
            string? old;
            switch (route)
            {
                case Route.StartProbe:
                    app = await AppHarness.StartAsync(Options(s));
                    app.Frame();
                    Arm(s, app, f, "/probe", probe, "text/html", u => app.Settings.ProbeUrl = u);
                    // Read after the fault is armed and before the splash is passed, so any later
                    // write by the app shows as a difference.
                    old = app.StateFileText;
                    app.PassSplash();
                    Settle(app);
                    Assert.Single(Dialogs(app));
                    break;
                case Route.FirstRunCatalogue:
                    app = await AppHarness.StartAsync(Options(s));
                    app.Frame();
                    Arm(s, app, f, "/gamesdata.php", catalogue, "application/json", u => app.Settings.CatalogueUrl = u);
                    old = app.StateFileText;
                    app.PassSplash();
                    Settle(app);
                    break;
                case Route.CachedStartCatalogue:
                    first = await Complete();
                    // Restarts on the first run's data folder, so the app has a cached catalogue
                    // when it meets the fault. The first harness is kept so that the finally block
                    // can dispose it.
                    app = await first.RestartAsync(Options(s, first.DataDir));
                    app.Frame();
                    Arm(s, app, f, "/gamesdata.php", catalogue, "application/json", u => app.Settings.CatalogueUrl = u);
                    old = app.StateFileText;
                    app.PassSplash();
                    Settle(app);
                    break;
                case Route.IconPass:
                {
                    var path = IconPath(parsed, "ACTION", 1, "256");
                    missingIcon = "/Action1.png";
                    // Armed before the app exists, because the icons are fetched during its start.
                    // The path is number 1 of the ACTION games, whose cached copy would be
                    // Action1.png.
                    Arm(s, null, f, path, await Fetch(s, path), "image/png", null);
                    app = await AppHarness.StartAsync(Options(s));
                    app.Frame();
                    old = app.StateFileText;
                    app.PassSplash();
                    Settle(app);
                    break;
                }
                case Route.CategoryGrid:
                {
                    app = await Complete();
                    // Takes number 4 of the ACTION games and arms it after a complete start, so
                    // the fault is in place before the category screen is opened.
                    var path = IconPath(parsed, "ACTION", 4, "256");
                    Arm(s, null, f, path, await Fetch(s, path), "image/png", null);
                    old = app.StateFileText;
                    app.GameData.ActionGameList();
                    Settle(app);
                    Assert.True(app.GameData.AllGamesPanel[0].ActiveInHierarchy, label + ": the category screen did not open");
                    // The screen must open with an icon missing and must also close again, or the
                    // user would be stuck in it.
                    app.GameData.AllGamesPanel[0].GetComponent<Tovanta.App.Categories.ActionCategory>()!.OnClose();
                    app.Frames(2);
                    Assert.False(app.GameData.AllGamesPanel[0].ActiveInHierarchy);
                    break;
                }
                case Route.GameOpen:
                    app = await Complete();
                    Arm(s, app, f, "/probe", probe, "text/html", u => app.Settings.ProbeUrl = u);
                    old = app.StateFileText;
                    // Opens the game by calling the tile's handler. With the probe failing, this
                    // must end in one dialog, with no web view and an unchanged state file.
                    app.GameData.actionButtons[1].Owner.GetComponent<GameURL2>()!.OnOpenGameURL();
                    Settle(app);
                    Assert.Single(Dialogs(app));
                    Assert.Null(app.Find("WebViewObject"));
                    Assert.Equal(old, app.StateFileText);
                    break;
                case Route.Retry:
                    app = await AppHarness.StartAsync(Options(s));
                    app.Frame();
                    // Points the probe at the closed port only to bring up the dialog. The probe
                    // is then restored and the fault put on the catalogue, so pressing Retry gets
                    // past the probe and meets the fault.
                    app.Settings.ProbeUrl = Dead + "/probe";
                    app.PassSplash();
                    Assert.Single(Dialogs(app));
                    app.Settings.ProbeUrl = s.Base + "/probe";
                    Arm(s, app, f, "/gamesdata.php", catalogue, "application/json", u => app.Settings.CatalogueUrl = u);
                    old = app.StateFileText;
                    app.Click(Dialogs(app)[0].FindDeep("Primary")!);
                    Settle(app);
                    break;
                default:
                {
                    app = await Complete();
                    // The sizes of all groups joined into one text, so a change in any group shows
                    // in a single comparison.
                    var before = string.Join(",", app.GameData.Groups.Select(g => g.Count));
                    var launcher = app.GameData.arcadeButtons[3].Owner.GetComponent<GameURL2>()!;
                    var had = launcher._gameURL;
                    Arm(s, app, f, "/gamesdata.php", catalogue, "application/json", u => app.Settings.CatalogueUrl = u);
                    old = app.StateFileText;
                    app.GameData.LoadJsonData2();
                    Settle(app);
                    // A reply that yields no usable catalogue must leave the groups as they were.
                    // Other content faults still parse as an array and may change the counts, so
                    // they are left out here.
                    if (f.Network || f.Name is "not an array") Assert.Equal(before, string.Join(",", app.GameData.Groups.Select(g => g.Count)));
                    Assert.Equal(old, app.StateFileText);
                    // Only a catalogue fault may change the address this launcher holds.
                    Assert.True(launcher._gameURL == had || f.CatalogueOnly, label + ": a launcher lost its game");
                    break;
                }
            }
            _out.WriteLine($"{label}: dialogs {Dialogs(app).Count}, card retry {CardRetryShown(app)}, home {HomeWorking(app)}, longest frame {app.LongestFrame.TotalMilliseconds:0} ms");
            AssertInvariants(app, old, missingIcon, label);

            // The network comes back: what the screen offers must work.
            foreach (var p in s.Server.Routes) s.Server.Clear(p);
            // Clearing the scripted paths is not enough after a refusal, which moved the setting
            // itself to a closed port, so both addresses are put back for every case.
            app.Settings.ProbeUrl = s.Base + "/probe";
            app.Settings.CatalogueUrl = s.Base + "/gamesdata.php";
            TakeTheWayForward(app, s, label);
            // Checked a second time because the recovery runs new code after AssertInvariants has
            // finished.
            Assert.True(app.Engine.Exceptions.Count == 0, label + ": " + string.Join("\n", app.Engine.Exceptions));
        }
        finally
        {
            // Both stay null if the case failed before they were assigned. The app goes before the
            // first harness, whose data folder it may share.
            if (app is not null) await app.DisposeAsync();
            if (first is not null) await first.DisposeAsync();
        }
    }
}
