/*
 * Starts the app repeatedly over one data folder to check what it keeps of the catalogue and its
 * tag between starts. FirstRun fills the folder, LaterStart starts again on it, and Serve sets
 * whether the server may answer 304. The scripted server stands in front of a reference server and
 * passes on what it has no script for. It notes the tag of each scripted catalogue request in
 * _asked, which tests clear after FirstRun so that the list holds the later start's requests
 * alone.
 */
using System.Net;
using Tovanta.App.Search;
using Tovanta.App.Tests.Harness;
using Tovanta.Server;

namespace Tovanta.App.Tests.Startup;

/// <summary>
/// A catalogue server that tags its answer: a later start asks with the tag of the catalogue it kept,
/// and an answer of 304 builds the same home, and writes the same state file, as the whole catalogue would.
/// </summary>
public class UnchangedCatalogueTests : IAsyncLifetime
{
    /// <summary>
    /// The quotes belong to the value: an ETag is a quoted string, and the header that comes back
    /// is compared with it unchanged.
    /// </summary>
    private const string Tag = "\"cat-v3\"";
    private ReferenceServer _reference = null!;
    private ScriptedServer _server = null!;
    private byte[] _catalogue = null!;
    /// <summary>
    /// One entry per catalogue request, in order, with null for a request without If-None-Match.
    /// The server's handler adds to it while a test may be reading, so each access takes the list's
    /// lock.
    /// </summary>
    private readonly List<string?> _asked = new();

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port. Requests arrive through the scripted server on
        // this machine, hence loopback as the trusted proxy.
        _reference = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, TrustedProxies = [IPAddress.Loopback] });
        _server = new ScriptedServer(_reference.BaseUrl);
        using var http = new HttpClient();
        // Fetched before Serve scripts this path, so these are the reference server's own bytes,
        // and later comparisons measure against them.
        _catalogue = await http.GetByteArrayAsync(_server.BaseUrl + "/gamesdata.php");
    }

    public async Task DisposeAsync()
    {
        // The server in front stops before the one it forwards to.
        await _server.DisposeAsync();
        await _reference.DisposeAsync();
    }

    /// <summary>The catalogue with its tag; a 304 to a request that holds the tag when <paramref name="conditional"/>.</summary>
    private void Serve(bool conditional, byte[]? body = null) => _server.On("/gamesdata.php", head =>
    {
        var held = ScriptedServer.Header(head, "If-None-Match");
        lock (_asked) _asked.Add(held);
        var tagged = new Dictionary<string, string> { ["ETag"] = Tag };
        // When not conditional, a request holding the right tag still gets the whole body, under
        // the same tag.
        return conditional && held == Tag
            ? ScriptedServer.Respond(304, "application/json", Array.Empty<byte>(), tagged)
            : ScriptedServer.Respond(200, "application/json", body ?? _catalogue, tagged);
    });

    private async Task<string> FirstRun()
    {
        Serve(conditional: true);
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = _server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        Assert.Equal(_catalogue, File.ReadAllBytes(KeptCatalogue.PathIn(app.DataDir)));
        Assert.Equal(Tag, KeptCatalogue.ETagFor(app.DataDir, app.Settings.CatalogueUrl));
        // The app is disposed before the caller receives the path, so the next start finds a
        // folder that no running app is using.
        return app.DataDir;
    }

    /// <summary>
    /// A start writes to its folder. Two starts that are to be compared therefore need a copy each,
    /// or the first would change what the second begins with.
    /// </summary>
    private static string CopyOf(string data)
    {
        var copy = AppHarness.NewDataDir();
        foreach (var f in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(data, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return copy;
    }

    /// <summary>A later start on the folder: its state file, the icons it asked for, and whether it logged the home complete.</summary>
    private async Task<(string State, int IconRequests, bool Home, AppHarness App)> LaterStart(string data)
    {
        // Not disposed here, since the caller still inspects the running app; the caller has to
        // dispose it.
        var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = _server.BaseUrl, DataDir = data });
        app.PassSplash();
        // Waiting for an idle connection as well as the log line makes the icon count and the
        // state file final. A timeout is returned as false, not asserted, so that the caller can
        // fail with the log.
        bool home = app.RunUntil(() => app.Lines.Any(l => l.Contains("Home icons cached")) && app.Engine.Http.InFlight == 0);
        int icons;
        lock (app.Requests) icons = app.Requests.Count(r => r.EndsWith(".png", StringComparison.Ordinal));
        return (app.StateFileText, icons, home, app);
    }

    [Fact]
    public async Task A_304_builds_the_cached_home_and_writes_the_state_file_a_whole_answer_would()
    {
        var data = await FirstRun();
        var twin = CopyOf(data);

        // The control run: the twin folder gets a whole answer, and its state file becomes the
        // expected value for the 304 run.
        Serve(conditional: false);
        var (wholeState, _, wholeHome, whole) = await LaterStart(twin);
        // Ended before the list is cleared, so that none of its requests can be counted for the
        // second start.
        await whole.DisposeAsync();
        Serve(conditional: true);
        lock (_asked) _asked.Clear();
        var (state, icons, home, app) = await LaterStart(data);
        await using var _ = app;

        Assert.True(wholeHome && home, string.Join("\n", app.Lines));
        // A single entry shows that the 304 was enough and no request for the whole catalogue
        // followed it.
        lock (_asked) Assert.Equal(new[] { Tag }, _asked);
        Assert.Equal(wholeState, state);
        // Icons are counted by their .png requests; none means that the home was built from those
        // kept by the first run.
        Assert.Equal(0, icons);
        Assert.True(app.GameData.jsonLoad);
        Assert.Equal(app.GameData.gameId.Count, app.Scene.Library.Games.Count);
        Assert.True(app.Scene.Library.Fresh);
        // The kept copy is left as it was, and so is its tag.
        Assert.Equal(_catalogue, File.ReadAllBytes(KeptCatalogue.PathIn(data)));
        Assert.Equal(Tag, KeptCatalogue.ETagFor(data, app.Settings.CatalogueUrl));
        Assert.Empty(app.Engine.Exceptions);
    }

    public static TheoryData<string> BrokenCopies => new() { "torn", "missing" };

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public async Task A_kept_copy_that_cannot_serve_a_304_is_not_vouched_for(string what)
    {
        var data = await FirstRun();
        var kept = KeptCatalogue.PathIn(data);
        // The tag kept by the first run is left in place, so the app still has one to send for a
        // file that no longer parses.
        if (what == "torn") File.WriteAllBytes(kept, _catalogue[..(_catalogue.Length / 2)]);
        else File.Delete(kept);
        lock (_asked) _asked.Clear();

        var (_, _, home, app) = await LaterStart(data);
        await using (app)
        {
            Assert.True(home, string.Join("\n", app.Lines));
            // Torn: the tag is sent, the 304 cannot be read, and the catalogue is asked for whole.
            // Missing: there is nothing for a tag to stand for, so none is sent.
            lock (_asked) Assert.Equal(what == "torn" ? new[] { Tag, null } : new string?[] { null }, _asked);
            Assert.Equal(what == "torn" ? 1 : 0, app.Lines.Count(l => l.Contains("Kept catalogue not readable after the server said it is unchanged")));
            // Both cases end with the copy whole again, ready for the next start.
            Assert.Equal(_catalogue, File.ReadAllBytes(kept));
            Assert.Empty(app.Engine.Exceptions);
        }
    }

    [Fact]
    public async Task A_tag_from_another_catalogue_address_is_not_sent()
    {
        var data = await FirstRun();
        // Just the query differs, so the same script answers, but the address is no longer the one
        // the tag was kept for.
        var other = new HarnessOptions { ServerBase = _server.BaseUrl, CatalogueUrl = _server.BaseUrl + "/gamesdata.php?edition=other", DataDir = data };
        lock (_asked) _asked.Clear();
        await using var app = await AppHarness.StartAsync(other);
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad));
        lock (_asked) Assert.Equal(new string?[] { null }, _asked);
    }

    // Over a megabyte: the size whose copy is written, read back and indexed on a worker.
    private byte[] Large()
    {
        // Each added entry takes roughly 175 bytes, so 12000 of them come to about 2 MB, well over
        // the 1,048,576 bytes checked below. The ids run from AR0 to AR11999, and the last one
        // serves the tests as a sign that the list was taken to its end.
        var a = System.Text.Json.Nodes.JsonNode.Parse(_catalogue)!.AsArray();
        for (int i = 0; i < 12000; i++)
            a.Add(new System.Text.Json.Nodes.JsonObject { ["title"] = $"Archive Game {i}", ["category"] = "ARCHIVE", ["GameURL"] = $"/games/archive-{i}", ["GameId"] = $"AR{i}", ["Orientation"] = "Portrait", ["imagepath"] = $"/games/archive-{i}/icon-512.png" });
        var bytes = System.Text.Encoding.UTF8.GetBytes(a.ToJsonString());
        Assert.True(bytes.Length > 1 << 20);
        return bytes;
    }

    [Fact]
    public async Task A_large_catalogue_is_kept_read_back_and_searched_like_a_small_one()
    {
        var large = Large();
        Serve(conditional: true, large);
        int games;
        string data;
        await using (var online = await AppHarness.StartAsync(new HarnessOptions { ServerBase = _server.BaseUrl }))
        {
            online.PassSplash();
            Assert.True(online.RunUntilHomeLoaded(), string.Join("\n", online.Lines));
            games = online.GameData.gameId.Count;
            // The home can be complete before the library is, so this waits for the full count and
            // for the last game to be found.
            Assert.True(online.RunUntil(() => online.Scene.Library.Games.Count == games && online.Scene.Library.Find("AR11999") is not null));
            // Comparing the content, not just the file's existence, keeps a half-written copy from
            // passing. The tag is awaited too, because the app is disposed right after and the
            // offline start needs a finished folder.
            Assert.True(online.RunUntil(() => File.Exists(KeptCatalogue.PathIn(online.DataDir)) && File.ReadAllBytes(KeptCatalogue.PathIn(online.DataDir)).SequenceEqual(large)));
            Assert.True(online.RunUntil(() => KeptCatalogue.ETagFor(online.DataDir, online.Settings.CatalogueUrl) == Tag));
            data = online.DataDir;
        }

        // Offline, the kept copy is read back, and search finds its games once it is in.
        await using var app = await AppHarness.StartAsync(new HarnessOptions { DataDir = data, ProbeUrl = "http://127.0.0.1:9/probe", CatalogueUrl = "http://127.0.0.1:9/gamesdata.php" });
        // The probe and catalogue addresses point to a local port where nothing is expected to
        // listen, so the games can come only from the kept copy. The catalogue address also
        // differs from the one the copy was fetched from, which does not stop its use offline.
        app.Frame();
        Assert.True(app.RunUntil(() => app.Scene.Library.Games.Count == games, 20), "the kept copy was never taken");
        app.PassSplash();
        app.Scene.Search.Open();
        Search.SearchTests.Type(app, "archive game 11999");
        // The typed words are in lower case and the title is not, yet the exact game has to come
        // first.
        Assert.Equal("AR11999", app.Scene.Search.ShownTiles.First().Launcher._gameID);
        Assert.Empty(app.Engine.Exceptions);
    }
}
