/*
 * Plays situations where the app could strand its user, such as a refused catalogue, a shrunken
 * game list, a store page that will not open or a missing game file, and checks that a working
 * next step remains. Tests that need altered content edit the catalogue JSON and serve it from a
 * ReferenceServer, and those that need a bad answer put a ScriptedServer in front. The app is then
 * driven by clicks, presses or direct calls, and RunUntil steps it until a condition holds.
 * Servers are created before the app, so the app is disposed first.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.App.Tests.Home;
using Tovanta.App.Widgets;
using Tovanta.Engine.UI;
using Tovanta.Server;

namespace Tovanta.App.Tests.Faults;

/// <summary>Screens that must always offer a way on, and results that must be what they look like.</summary>
public class DeadEndTests
{
    /// <summary>
    /// The query is lazy and reads the array afresh at each use, so Count and Last see earlier
    /// edits. The first element, which holds the version, has no category and is passed over.
    /// </summary>
    private static IEnumerable<JsonNode> Tops(JsonArray a) => a.Where(e => (string?)e?["category"] == "TOP5").Select(e => e!);

    /// <summary>
    /// Gives both objects to the caller, who must dispose them. Callers declare the server first,
    /// so that the app stops before the server it talks to. Of the options passed in, only
    /// AssetsDir is used.
    /// </summary>
    private static async Task<(ReferenceServer Server, AppHarness App)> Start(Action<JsonArray> edit, HarnessOptions? o = null)
    {
        var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = CatalogueTests.EditedContent(edit) });
        var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl, AssetsDir = o?.AssetsDir });
        app.PassSplash();
        return (server, app);
    }

    [Fact]
    public async Task Not_now_after_Games_unavailable_on_a_first_run_leaves_Try_again_on_the_splash()
    {
        await using var backing = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
        await using var server = new ScriptedServer(backing.BaseUrl);
        server.On("/gamesdata.php", ScriptedServer.Respond(503, "text/html", "<html>maintenance</html>"));
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.CountUnderCanvas("InternetAlert") == 1));
        // Secondary is the dialog's refusal. After it the splash must show its own button at full
        // opacity, or a first run without a catalogue would have nowhere to go.
        app.Click(app.Get("InternetAlert").FindDeep("Secondary")!);
        app.Frames(2);
        var again = app.Get("TryAgain");
        Assert.Equal(1f, again.GetComponent<CanvasGroup>()!.Alpha);

        // With the scripted 503 gone the catalogue can be fetched, so the button press must carry
        // the app all the way to a loaded home screen.
        server.Clear("/gamesdata.php");
        app.Click(again.FindDeep("Button")!);
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad) && app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
    }

    [Fact]
    public async Task A_tap_after_a_rebuild_with_fewer_top_games_opens_the_game_and_never_leaves_the_blocker_up()
    {
        var content = CatalogueTests.EditedContent(_ => { });
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content });
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var gd = app.GameData;
        // Counted before the content is edited, because the rebuild is recognised by the count
        // falling to tops - 1.
        int tops = gd._prefabObj.Count;

        // A new version with one top game fewer, taken up by a retry: the newest top launcher goes.
        var path = Path.Combine(content, "catalogue.json");
        var arr = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        arr[0]!["Version"] = "4";
        arr.Remove(Tops(arr).Last());
        File.WriteAllText(path, arr.ToJsonString());
        gd.LoadJsonData();
        Assert.True(app.RunUntil(() => gd._prefabObj.Count == tops - 1 && app.Db.isLoaded), string.Join("\n", app.Lines));
        app.Frame();

        app.Click(gd._prefabObj[0]);
        Assert.True(app.RunUntil(() => app.WebViews.Views.Any(v => v.LoadedUrls.Count > 0), 5));
        // The tapped launcher is number 0, so the page must be entry 0 of topGameURL. Single also
        // fails if the view loaded more than one page.
        Assert.Equal(gd.topGameURL[0], app.WebViews.Views[^1].LoadedUrls.Single());
        Assert.False(gd.raycastImg!.ActiveSelf);

        // With no live launcher of the kind at all, the blocker still goes and nothing claims a game is open.
        gd.CloseGame();
        app.Frame();
        foreach (var o in gd._prefabObj) app.Engine.Scene.Destroy(o);
        foreach (var row in new[] { gd.actionButtons, gd.adventureButtons, gd.arcadeButtons, gd.puzzleButtons, gd.sportsButtons })
            foreach (var b in row) b.Owner.SetActive(false);
        app.Frame();
        // Sets the blocker and both flags by hand to what a tap would have left, then calls
        // GameStart directly while no launcher is available to answer it.
        gd.raycastImg.SetActive(true);
        app.Db.HomeScreenGame = true;
        app.Db.gameOpened = true;
        Tovanta.App.Ads.Advertiser.instance!.GameStart();
        Assert.False(gd.raycastImg.ActiveSelf);
        Assert.Contains("\"gameOpened\":false", app.StateFileText);
    }

    /// <summary>
    /// Null stands for a catalogue without the key and the empty string for a key with no value.
    /// Neither names a version, so neither may raise the dialog.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("1.0", false)]
    [InlineData("1.1", true)]
    public async Task Only_a_named_other_app_version_raises_the_update_dialog(string? version, bool shown)
    {
        var (server, app) = await Start(a =>
        {
            // Index 1 is the first game, right after the version element, and it is the entry that
            // carries Appversion.
            if (version is null) a[1]!.AsObject().Remove("Appversion");
            else a[1]!["Appversion"] = version;
        });
        await using var _s = server;
        await using var _a = app;
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad));
        Assert.Equal(shown, app.GameData.UpdateAlert!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Update_now_ends_the_app_once_the_store_page_opens_and_stays_when_it_cannot(bool opens)
    {
        var (server, app) = await Start(a => a[1]!["Appversion"] = "1.1");
        await using var _s = server;
        await using var _a = app;
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad));
        // The test holds the answer back through this source. Asynchronous continuations keep
        // SetResult from running the app's waiting code inside the test's own call.
        var outcome = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        app.OpenerOutcome = outcome.Task;
        var ok = app.GameData.UpdateAlert!.FindDeep("Ok")!;
        app.Click(ok);
        app.Frames(5);
        // Until the desktop answers, the app waits; a second press does not open the page twice.
        Assert.False(app.Engine.QuitRequested);
        app.Click(ok);
        Assert.Equal(new[] { app.Settings.StoreUrl }, app.Opened);
        outcome.SetResult(opens);
        // The wait ends on either outcome, quitting or the logged line, and the second half tells
        // them apart. When opens is false the line appears without a quit, so the right side is
        // false and matches.
        Assert.Equal(opens, app.RunUntil(() => app.Engine.QuitRequested || app.Lines.Any(l => l.Contains("update dialog stays", StringComparison.Ordinal))) && app.Engine.QuitRequested);
        if (opens) return;
        Assert.True(app.GameData.UpdateAlert.ActiveSelf);
        // The way to the update is still there: pressed again, it tries again.
        app.OpenerOutcome = Task.FromResult(true);
        app.Click(ok);
        Assert.True(app.RunUntil(() => app.Engine.QuitRequested));
        Assert.Equal(2, app.Opened.Count);
    }

    [Fact]
    public async Task With_nine_top_games_a_tap_outside_the_carousel_does_not_move_it()
    {
        var (server, app) = await Start(a =>
        {
            var last = Tops(a).Last();
            int at = a.IndexOf(last) + 1;
            // The bound is read once, before anything is inserted. Starting from five top games, k
            // would run from 5 to 8 and add EXTRA5 to EXTRA8, each with a GameId of its own.
            for (int k = Tops(a).Count(); k < 9; k++)
            {
                var copy = last.DeepClone();
                copy["GameId"] = "EXTRA" + k;
                a.Insert(at + k, copy);
            }
        });
        await using var _s = server;
        await using var _a = app;
        Assert.True(app.RunUntilHomeLoaded());
        Assert.Equal(9, app.GameData._prefabObj.Count);
        app.Frames(120);
        var carousel = swipe.GetInstance()!;
        Assert.Equal(0, carousel.CurrentPage);

        // The left margin beside the action row: no button, no carousel.
        var row = app.GameData.actionButtons[0].Owner.Transform.WorldRect;
        // Half of the row's left edge is midway between the window's edge and the first button, at
        // the row's own height.
        var outside = new Vector2(row.X / 2, row.Center.Y);
        for (int i = 0; i < 3; i++)
        {
            app.Backend.Press(outside);
            app.Frames(2);
            app.Backend.Release(outside);
            // Ninety frames after each release give a wrongly started page change time to show
            // before CurrentPage is read.
            app.Frames(90);
        }
        Assert.Equal(0, carousel.CurrentPage);
        Assert.Empty(app.WebViews.Views);
    }

    [Fact]
    public async Task A_packaged_file_answered_with_an_error_status_is_refused_like_a_failed_request()
    {
        await using var server = new ScriptedServer();
        // Only the script fails while the picture and the page answer 200, so the message must
        // name play.js and one good file must not be enough to open the game.
        server.On("/assets/games/dots/play.jpg", ScriptedServer.Respond(200, "image/jpeg", new byte[] { 1, 2, 3 }));
        server.On("/assets/games/dots/play.js", ScriptedServer.Respond(404, "text/html", "<html>not found</html>"));
        server.On("/assets/games/dots/play.html", ScriptedServer.Respond(200, "text/html", "<html>page</html>"));
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9", AssetsDir = server.BaseUrl + "/assets" });
        app.Frame();
        // LoadGame is called directly with the address already in Db.URL, which skips the tap and
        // the steps that come before loading.
        app.Db.URL = "games/dots/play.html";
        app.GameData.actionButtons[0].Owner.GetComponent<GameURL2>()!.LoadGame();
        Assert.True(app.RunUntil(() => !string.IsNullOrEmpty(app.Scene.Status.Content), 10));
        Assert.Equal("A file of this game could not be fetched: games/dots/play.js", app.Scene.Status.Content);
        Assert.False(File.Exists(app.DataDir + "/games/dots/play.js"));
        // A view has been created by now, but it must not have been sent to a page whose files are
        // incomplete.
        Assert.Empty(app.WebViews.Views[^1].LoadedUrls);
    }
}
