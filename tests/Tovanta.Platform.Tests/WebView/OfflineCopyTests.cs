/*
 * Tests keeping a game's page on disk as it is played and serving it again without its servers.
 * OfflineCopyTests does this with a real browser and two loopback sites, counting requests to show
 * that offline play makes none. OfflineStoreTests drives OfflineStore directly: it writes small
 * copies, damages them or exceeds the size bound, then opens a new store on the same folder as a
 * restart would. In both, a copy becomes complete some time after its last file, as set by
 * CompleteAfter, so the tests wait for HasCompleteCopy.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Input;
using Tovanta.Platform.WebView;
using Tovanta.Platform.WebView.Offline;
using Tovanta.TestSupport;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>
/// A game's page on two origins (its page and scripts on one, its picture on the other, one script
/// marked no-store), played online in the real Chromium and then offline from what was kept.
/// </summary>
public sealed class OfflineCopyTests : IAsyncLifetime
{
    private readonly MainThreadQueue _main = new();
    private readonly Log _log = new() { ToConsole = false };
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tovanta-offline-tests-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Filled by both sites, so its count covers the page's origin as well as the picture's.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    private WebApplication _a = null!, _b = null!;
    private string _page = "";
    /// <summary>
    /// Set only after a mount succeeded, so that DisposeAsync unmounts nothing else.
    /// </summary>
    private string? _mounted;

    /// <summary>
    /// The picture's site starts first, because the page served by the other one has that address
    /// written into it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _log.AddSink(_lines.Enqueue);
        Directory.CreateDirectory(_data);
        _b = LoopbackSite.Create();
        _b.Use(Logged);
        _b.MapGet("/pic.png", () => Results.Bytes(Png8x8, "image/png"));
        string b = await LoopbackSite.StartAsync(_b);
        _a = LoopbackSite.Create();
        _a.Use(Logged);
        _a.MapGet("/g", () => Results.Content(Page(b), "text/html; charset=utf-8"));
        _a.MapGet("/g/main.js", () => Results.Content(MainScript, "text/javascript"));
        _a.MapGet("/g/fresh.js", (HttpContext c) =>
        {
            c.Response.Headers.CacheControl = "no-store";
            return Results.Content("window.FRESH = 'yes';", "text/javascript");
        });
        _page = await LoopbackSite.StartAsync(_a) + "/g";
    }

    private async Task Logged(HttpContext c, Func<Task> next)
    {
        // Recorded before the handler runs, so a request counts even if it ends in an error.
        _requests.Enqueue(c.Request.Host + c.Request.Path);
        await next();
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        // The mount has to go before the folder is deleted, since a mount point cannot be removed
        // while in use.
        if (_mounted is not null) Run("umount", _mounted);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The empty data: icon keeps the browser from asking for a favicon, which would add to the
    /// request count. fresh.js stands before main.js, so its variable is set, or known to be
    /// missing, by the time the page reports.
    /// </summary>
    private static string Page(string b) => $"""
        <!doctype html><html><head><meta charset="utf-8"><link rel="icon" href="data:,"></head>
        <body style="margin:0;background:#123"><img id="pic" src="{b}/pic.png"><script src="/g/fresh.js"></script><script src="/g/main.js"></script></body></html>
        """;

    /// <summary>
    /// The load event waits for the picture to arrive or fail, and naturalWidth is 8 only if it was
    /// decoded, so one message tells how both the picture and the no-store script fared.
    /// </summary>
    private const string MainScript = """
        addEventListener('load', function () {
          var p = document.getElementById('pic');
          window.tovanta.postMessage('alive img=' + (p.naturalWidth === 8 ? 'ok' : 'missing') + ' fresh=' + (window.FRESH || 'missing'));
        });
        addEventListener('keydown', function (e) { window.tovanta.postMessage('key ' + e.key); });
        """;

    private static readonly byte[] Png8x8 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAgAAAAICAIAAABLbSncAAAAEUlEQVR4nGP4dUIDK2IYWhIAEhh6gQEIk4oAAAAASUVORK5CYII=");

    /// <summary>
    /// Factories made here use the same profile folder, so one must be disposed before the next is
    /// started.
    /// </summary>
    private ChromiumWebViewFactory Factory(OfflineStore store) => new(new ChromiumOptions
    {
        ProfileRoot = Path.Combine(_data, "browser"),
        MainThread = _main,
        Log = _log,
        Offline = store,
    });

    private Task Until(Func<bool> condition, string what) => Wait.Until(_main, condition, what, _lines);

    /// <summary>
    /// The game and the mode are set before LoadURL, so that they already hold for the page's first
    /// request. The caller disposes the view.
    /// </summary>
    private static (IWebView View, Recorded Seen) Play(ChromiumWebViewFactory f, string game, string url, bool offline)
    {
        var view = f.Create();
        var seen = new Recorded();
        view.Init(seen.Callbacks(), new WebViewOptions());
        view.Resize(320, 240);
        view.UseOfflineCopy(game, offline);
        view.LoadURL(url);
        return (view, seen);
    }

    [Fact]
    public async Task A_game_played_online_plays_offline_from_its_copy_without_its_no_store_script_and_nothing_reaches_its_servers()
    {
        var store = new OfflineStore(_data, _log) { CompleteAfter = TimeSpan.FromSeconds(1.5) };
        await using (var f = Factory(store))
        {
            var (view, seen) = Play(f, "TV1", _page, offline: false);
            using (view)
            {
                await Until(() => seen.Messages.Contains("alive img=ok fresh=yes"), "the page online, from both origins");
                // The view stays open during this wait, because the copy counts as complete only
                // after the 1.5 seconds of CompleteAfter.
                await Until(() => store.HasCompleteCopy("TV1", _page), "its copy to be complete");
            }
            Assert.False(store.HasCompleteCopy("TV2", _page), "a game never played has no copy");
        }

        // As the next start finds it on disk.
        var reopened = new OfflineStore(_data, _log);
        // The copies on disk are known only once Opened has finished, so asking earlier could give
        // a false answer.
        await reopened.Opened;
        Assert.True(reopened.HasCompleteCopy("TV1", _page));
        Assert.False(reopened.HasCompleteCopy("TV1", _page + "?moved"), "a copy is of the address it was played at");
        int before = _requests.Count;
        await using (var f = Factory(reopened))
        {
            var (view, seen) = Play(f, "TV1", _page, offline: true);
            using (view)
            {
                // The missing script is also proof that the page came from the copy: the running
                // site would still have supplied it.
                await Until(() => seen.Messages.Contains("alive img=ok fresh=missing"), "the page offline, its picture from the copy, its no-store script not");
                view.SendKey(Key.A, true);
                view.SendKey(Key.A, false);
                await Until(() => seen.Messages.Contains("key a"), "the offline page to take a key");
            }
        }
        // Both sites are still up, so a request that slipped through would have been answered and
        // counted.
        Assert.Equal(before, _requests.Count);
    }

    [Fact]
    public async Task A_full_disk_while_a_game_plays_leaves_it_playing_and_its_copy_incomplete()
    {
        // A store folder on a tiny file system when one can be mounted here, else writes that fail as a full disk's do.
        string root = Path.Combine(_data, OfflineStore.FolderName);
        Directory.CreateDirectory(root);
        // Mounting usually needs root. Where it is refused, Run returns false and WriteFault makes
        // the writes fail instead.
        bool tiny = Run("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", root);
        if (tiny) _mounted = root;
        var store = new OfflineStore(_data, _log)
        {
            CompleteAfter = TimeSpan.FromSeconds(1),
            WriteFault = tiny ? null : _ => new IOException("No space left on device"),
        };
        await using var f = Factory(store);
        var (view, seen) = Play(f, "TV1", _page, offline: false);
        using (view)
        {
            await Until(() => seen.Messages.Contains("alive img=ok fresh=yes"), "the page online");
            await Until(() => _lines.Any(l => l.Contains("a file could not be kept") || l.Contains("not kept")), "a write to fail");
            // Longer than the one second of CompleteAfter, so a copy wrongly taken for complete
            // would have had time to be marked so before the last assert.
            await Task.Delay(1500);
            view.EvaluateJS("window.tovanta.postMessage('still playing')");
            await Until(() => seen.Messages.Contains("still playing"), "the page to go on");
            Assert.Empty(seen.Errors);
        }
        Assert.False(store.HasCompleteCopy("TV1", _page));
    }

    /// <summary>
    /// True only for exit code 0. A program that is not installed raises Win32Exception, which
    /// counts as a plain failure so that the caller can take its other path.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            p!.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (global::System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>What a crash (kill -9) or a bad disk can leave in the store, and that none of it is served.</summary>
public sealed class OfflineStoreTests : IDisposable
{
    private readonly Log _log = new() { ToConsole = false };
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tovanta-store-tests-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// These serve only as keys; the bodies come from the lambdas in Kept and nothing is fetched
    /// from either address.
    /// </summary>
    private const string Page = "http://127.0.0.1:1/g", Script = "http://127.0.0.1:1/g/main.js";

    public OfflineStoreTests() => _log.AddSink(_lines.Enqueue);

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>A complete copy of game <paramref name="id"/>: its page and one script.</summary>
    private async Task<OfflineStore> Kept(params string[] ids)
    {
        var store = new OfflineStore(_data, _log) { CompleteAfter = TimeSpan.FromMilliseconds(50) };
        foreach (var id in ids)
        {
            using var k = (await store.KeepAsync(id, Page))!;
            await k.KeepAsync(Page, () => Task.FromResult("<html>page</html>"u8.ToArray()), new() { ["content-type"] = "text/html" });
            // The size matters: BodyOf finds the script's file by its 4096 bytes, while the page's
            // body has only 17.
            await k.KeepAsync(Script, () => Task.FromResult(new byte[4096]), new() { ["content-type"] = "text/javascript" });
            await Wait.Until(new MainThreadQueue(), () => store.HasCompleteCopy(id, Page), "the copy of " + id, _lines, 10);
        }
        return store;
    }

    private string Folder(OfflineStore s, string id) => s.FolderOf(id);

    /// <summary>
    /// Finds a body by its length, not its file name, and throws unless exactly one in the folder
    /// matches.
    /// </summary>
    private static string BodyOf(string folder, int size) =>
        Directory.GetFiles(folder, "*.body").Single(f => new FileInfo(f).Length == size);

    [Theory]
    [InlineData("body cut short")]
    [InlineData("body of the same size, other bytes")]
    [InlineData("index cut short")]
    [InlineData("half-written files beside the index")]
    public async Task What_a_crash_leaves_is_never_served(string damage)
    {
        var store = await Kept("TV1", "TV2");
        string folder = Folder(store, "TV1");
        string script = BodyOf(folder, 4096);
        // Opened before the damage is done, so that one case can check a copy already being
        // served.
        var opened = await store.ServeAsync("TV1", Page);
        switch (damage)
        {
            case "body cut short":
                File.WriteAllBytes(script, new byte[100]);
                break;
            case "body of the same size, other bytes":
                // Only byte 7 differs from the kept zeros, so comparing lengths would find nothing
                // wrong; the content itself has to be checked.
                var bytes = new byte[4096];
                bytes[7] = 1;
                File.WriteAllBytes(script, bytes);
                // Even a store opened before the damage does not serve it.
                Assert.Null(opened!.Find(Script));
                break;
            case "index cut short":
                var index = Path.Combine(folder, OfflineStore.IndexName);
                // Forty bytes leave the JSON without its end, as an interrupted write would.
                File.WriteAllBytes(index, File.ReadAllBytes(index)[..40]);
                break;
            case "half-written files beside the index":
                File.WriteAllBytes(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".tmp"), new byte[10]);
                File.WriteAllBytes(Path.Combine(folder, "index.json.tmp"), "{\"Format\":1,\"Ga"u8.ToArray());
                break;
        }

        var next = new OfflineStore(_data, _log);
        await next.Opened;
        var serving = await next.ServeAsync("TV1", Page);
        if (damage == "half-written files beside the index")
        {
            // Nothing the index names was touched: the copy stands, and the leftovers are gone.
            Assert.NotNull(serving);
            Assert.NotNull(serving!.Find(Script));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        else
        {
            // Two outcomes are accepted: the whole copy is refused, or it is served without the
            // damaged script.
            Assert.True(serving is null || serving.Find(Script) is null, "a torn entry was served");
            // After a cut body or index the copy must not count as complete. For changed bytes of
            // the same size either answer passes, since the check above already requires that the
            // script is not served.
            Assert.False(next.HasCompleteCopy("TV1", Page) && damage != "body of the same size, other bytes");
        }
        // The other game's copy is untouched by the damage to this one.
        Assert.True(next.HasCompleteCopy("TV2", Page));
        Assert.NotNull((await next.ServeAsync("TV2", Page))!.Find(Script));
    }

    [Fact]
    public async Task Past_the_bound_the_game_played_longest_ago_goes_first()
    {
        var store = await Kept("TV1", "TV2");
        // Both copies hold the same content, so half the total is the size of one.
        long one = store.TotalBytes / 2;
        await Task.Delay(20);
        // Serving TV1 makes TV2 the one played longest ago, though TV1 was kept first. The pause
        // before it sets the two times apart.
        await store.ServeAsync("TV1", Page);
        // There is room for two copies and 10 bytes more. The third game's page is as large as a
        // whole copy, so one of the older two must go, and dropping one is enough.
        var bounded = new OfflineStore(_data, _log) { MaxBytes = one * 2 + 10, CompleteAfter = TimeSpan.FromMilliseconds(50) };
        using (var k = (await bounded.KeepAsync("TV3", Page))!)
            await k.KeepAsync(Page, () => Task.FromResult(new byte[one]), new());
        Assert.True(bounded.HasCompleteCopy("TV1", Page), "played last, it stays");
        Assert.False(bounded.HasCompleteCopy("TV2", Page), "played longest ago, it went");
        // Forgetting the copy is not enough; its folder must be gone for the space to be freed.
        Assert.False(Directory.Exists(Folder(bounded, "TV2")));
        Assert.True(bounded.TotalBytes <= bounded.MaxBytes);
    }
}
