/*
 * Follows a game from the tap on its tile until its page is closed: the saved state, the window's
 * orientation, the address loaded and what remains afterwards. Tests that need the catalogue start
 * from HomeReady and tap real tiles. The others use a dead server, write the address and
 * orientation into Db and call LoadGame directly, which works because a tap only records its
 * choice there and LoadGame reads it back. Page events such as loaded, message and closed are
 * raised by hand on the headless web view.
 */
using Tovanta.App.Categories;
using Tovanta.App.App;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Player;

public class GameScreenTests
{
    /// <summary>
    /// Returns only once the home has its games, so tests may index the tiles at once. The caller
    /// disposes the app.
    /// </summary>
    private static async Task<AppHarness> HomeReady(HarnessOptions? o = null)
    {
        var app = await AppHarness.StartAsync(o);
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        return app;
    }

    /// <summary>
    /// The newest view is the last in the list. Call this only after a game was opened, since an
    /// empty list makes it throw.
    /// </summary>
    private static HeadlessWebView LastView(AppHarness app) => app.WebViews.Views[^1];

    [Fact]
    public async Task Tapping_a_home_game_records_it_logs_the_event_and_opens_it_under_the_header_strip()
    {
        await using var app = await HomeReady();
        var gd = app.GameData;
        var tile = gd.actionButtons[1].Owner;
        var l = tile.GetComponent<GameURL2>()!;
        app.Click(tile);
        var db = app.Db;
        // The record must match the tapped tile in all three values, because opening the game goes
        // by the record.
        Assert.Equal((l._gameURL, l._orientation, l._gameID), (db.URL, db.Orientation, db.GameID));
        Assert.True(db.HomeScreenGame);
        Assert.Equal(new[] { l._gameID }, app.Analytics.Events);
        // The file is read as well as the record in memory, which proves that the tap also saved
        // its changes.
        Assert.Contains("\"gameOpened\":true", app.StateFileText);
        Assert.Contains($"\"GameID\":\"{l._gameID}\"", app.StateFileText);
        Assert.Contains("\"MainPanel\":false", app.StateFileText);

        // No ad is ready, so the game opens at once through the home launcher.
        var web = app.Find("WebViewObject");
        Assert.NotNull(web);
        var view = LastView(app);
        Assert.Equal(new[] { l._gameURL }, view.LoadedUrls);
        // The single margin of 86 keeps the page clear of the header strip; the other sides reach
        // the window's edges.
        Assert.Equal((0, 86, 0, 0, false), view.Margins);
        Assert.True(view.Visible);
        Assert.False(gd.MainPanelMenu!.ActiveSelf);
        Assert.False(gd.MainPanelRateUs!.ActiveSelf);
        Assert.True(gd.MainPanelClose!.ActiveSelf);
        Assert.False(gd.raycastImg!.ActiveSelf);
        Assert.False(gd.GamesList!.ActiveSelf);
        bool portrait = l._orientation == "Portrait";
        // The window's two sides swap with the orientation. The test accepts either, so it holds
        // whichever kind of game the second action tile carries.
        Assert.Equal(portrait ? (540, 960) : (960, 540), (app.Backend.Width, app.Backend.Height));
        Assert.Equal(portrait ? 0f : 0.5f, gd.canvas!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);

        // The page's load runs the user-agent script; its answer shows in the status line.
        view.RaiseLoaded(l._gameURL);
        // Single also proves that one load runs the script once.
        Assert.Equal(EmbeddedWebView.UserAgentScript, Assert.Single(view.Scripts));
        view.RaiseMessage("ua=Mozilla/5.0 test");
        Assert.Equal("ua=Mozilla/5.0 test", app.Scene.Status.Content);
        // One message must play the line's animation once, not once for each frame it stays there.
        Assert.Equal(1, app.Scene.Status.Owner.GetComponent<TextAnimation>()!.TimesPlayed);

        gd.OnClose();
        app.Frame();
        Assert.Null(app.Find("WebViewObject"));
        // The view was kept in a local, so its disposal can be checked after the scene object is
        // gone.
        Assert.True(view.Disposed);
        // Closing puts the window upright again, whatever the game's orientation was.
        Assert.Equal((540, 960), (app.Backend.Width, app.Backend.Height));
        Assert.True(gd.GamesList.ActiveSelf && gd.MainPanelMenu.ActiveSelf && gd.MainPanelRateUs.ActiveSelf);
        Assert.False(gd.MainPanelClose.ActiveSelf);
        Assert.Equal(0f, gd.canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Contains("\"gameOpened\":false", app.StateFileText);
        Assert.Contains("\"MainPanel\":true", app.StateFileText);
        Assert.Empty(app.Engine.Exceptions);
    }

    /// <summary>
    /// False opens the game from the home and true from the action category. The same flag is then
    /// the expected state of that category's panel after the page closes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_page_that_closes_itself_returns_to_where_its_game_was_opened(bool fromCategory)
    {
        await using var app = await HomeReady();
        var gd = app.GameData;
        SceneObject tile;
        if (fromCategory)
        {
            gd.ActionGameList();
            var screen = gd.AllGamesPanel[0].GetComponent<ActionCategory>()!;
            // The category's tiles appear only after some frames, so the first may not be indexed
            // before this wait.
            Assert.True(app.RunUntil(() => screen._prefabObj.Count > 0));
            tile = screen._prefabObj[0];
        }
        else tile = gd.actionButtons[1].Owner;
        app.Click(tile);
        Assert.NotNull(app.Find("WebViewObject"));
        var view = LastView(app);

        // The page itself reports the close, so no button handler runs. The app has to clean up
        // from this event alone.
        view.RaiseClosed();
        app.Frame();

        Assert.Null(app.Find("WebViewObject"));
        Assert.True(view.Disposed);
        Assert.False(app.Db.gameOpened);
        Assert.False(gd.MainPanelClose!.ActiveSelf);
        Assert.Equal(fromCategory, gd.AllGamesPanel[0].ActiveSelf);
        // A second report from the same page, as the browser may also send, changes nothing more.
        view.RaiseClosed();
        app.Frame();
        Assert.Equal(fromCategory, gd.AllGamesPanel[0].ActiveSelf);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_tap_while_offline_only_raises_the_no_connection_dialog()
    {
        await using var app = await HomeReady();
        // The whole text is kept, so that any change a refused tap made to the saved state would
        // show.
        var before = app.StateFileText;
        // The connection is lost after the home has loaded, so the tap has to probe again and
        // cannot rely on the earlier success.
        app.Settings.ProbeUrl = "http://127.0.0.1:9/probe";
        app.Click(app.GameData._prefabObj[0]);
        Assert.Equal(1, app.CountUnderCanvas("InternetAlert"));
        Assert.Equal(before, app.StateFileText);
        Assert.Empty(app.Analytics.Events);
        Assert.Null(app.Find("WebViewObject"));
    }

    /// <summary>
    /// The comparison is by exact case: "portrait" counts as landscape, and so do empty and null.
    /// </summary>
    public static TheoryData<string?, bool> Orientations => new()
    {
        { "Portrait", true }, { "portrait", false }, { "Landscape", false }, { "", false }, { null, false },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public async Task Only_the_exact_text_Portrait_gives_portrait(string? orientation, bool portrait)
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        app.Db.Orientation = orientation;
        // The spaces check the escaping: "a b c" has to reach the web view as "a%20b%20c".
        app.Db.URL = "https://games.example/a b c";
        var launcher = app.GameData.actionButtons[0].Owner.GetComponent<GameURL2>()!;
        // Called without a tap, so the values set above are used as they stand.
        launcher.LoadGame();
        app.Frame();
        Assert.Equal(portrait ? (540, 960) : (960, 540), (app.Backend.Width, app.Backend.Height));
        Assert.Equal(portrait ? 0f : 0.5f, app.GameData.canvas!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal("https://games.example/a%20b%20c", Assert.Single(LastView(app).LoadedUrls));
        // The event is logged by the tap, not by the load, so this list stays empty.
        Assert.Empty(app.Analytics.Events);
    }

    private static string Assets(AppHarness app) => app.Engine.PackagedAssetsPath;

    [Fact]
    public async Task A_packaged_game_is_copied_picture_script_page_and_opened_from_the_data_folder()
    {
        var data = AppHarness.NewDataDir();
        // The space in the folder's name makes sure that packaged files are read by their plain
        // path and not by an escaped one.
        var assets = Path.Combine(Path.GetDirectoryName(data)!, "my assets");
        Directory.CreateDirectory(Path.Combine(assets, "games", "dots"));
        // The three files share a folder and base name. The record below names only the page, so
        // the names of the script and the picture have to be derived from it.
        File.WriteAllText(Path.Combine(assets, "games", "dots", "play.html"), "<html>page</html>");
        File.WriteAllText(Path.Combine(assets, "games", "dots", "play.js"), "script");
        File.WriteAllBytes(Path.Combine(assets, "games", "dots", "play.jpg"), new byte[] { 1, 2, 3 });
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9", DataDir = data, AssetsDir = assets });
        app.Frame();
        app.Db.URL = "games/dots/play.html";
        app.Db.Orientation = "Portrait";
        app.GameData.actionButtons[0].Owner.GetComponent<GameURL2>()!.LoadGame();
        app.Frame();
        // Each copy keeps its relative path under the data folder. The page refers to its
        // neighbours from there, so a flat copy would not do.
        Assert.Equal("script", File.ReadAllText(data + "/games/dots/play.js"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(data + "/games/dots/play.jpg"));
        // The page is opened from the copy in the data folder, not from the assets, and spaces in
        // its path are escaped.
        Assert.Equal("file://" + (data + "/games/dots/play.html").Replace(" ", "%20"), Assert.Single(LastView(app).LoadedUrls));
    }

    /// <summary>
    /// The rows are a rooted path, one that climbs out with "..", the same with a backslash, an
    /// upper-case scheme and a path that stays inside but has no file. All five must end alike:
    /// nothing loaded and a reason shown.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd.html")]
    [InlineData("games/../../secret.html")]
    [InlineData("..\\x.html")]
    [InlineData("HTTP://upper.example/missing.html")]
    [InlineData("games/none/missing.html")]
    public async Task A_packaged_path_that_leaves_the_folders_or_is_missing_loads_nothing_and_says_why(string url)
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        app.Db.URL = url;
        app.GameData.actionButtons[0].Owner.GetComponent<GameURL2>()!.LoadGame();
        // The reason may take some frames to appear. If it never does, the log and the requests
        // are added to the failure text.
        Assert.True(app.RunUntil(() => !string.IsNullOrEmpty(app.Scene.Status.Content), 10), string.Join("\n", app.Lines) + string.Join("\n", app.Requests));
        var view = LastView(app);
        // A view exists although nothing was loaded into it; it stays visible with the reason in
        // the status line.
        Assert.Empty(view.LoadedUrls);
        Assert.True(view.Visible);
        Assert.False(string.IsNullOrEmpty(app.Scene.Status.Content));
        // With "games/../../secret.html", the script's derived name would be written one level
        // above the data folder, which is where this looks.
        Assert.False(File.Exists(app.DataDir + "/../secret.js"));
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task A_game_tapped_on_a_category_screen_is_opened_by_the_home_launcher_and_closing_stays_on_the_screen()
    {
        await using var app = await HomeReady();
        var gd = app.GameData;
        gd.ArcadeGameList();
        app.Frame();
        var screen = gd.AllGamesPanel[2];
        Assert.True(screen.ActiveSelf);
        Assert.Contains("\"category\":2", app.StateFileText);
        Assert.Contains("\"HomeScreenGame\":false", app.StateFileText);
        // The loading picture goes away when the screen has its tiles, so they can be counted
        // after this.
        Assert.True(app.RunUntil(() => !gd.LoadingPacman!.ActiveSelf));
        var content = screen.GetComponent<Tovanta.App.Categories.ArcadeCategory>()!;
        Assert.Equal(gd.arcadeGameId.Count, content._prefabObj.Count);
        // The division drops the remainder: 7 games give 360 × (1 + 1) = 720, and 8 give 360 × (1
        // + 2) = 1080.
        Assert.Equal(360f * (1 + gd.arcadeGameId.Count / 4), content.transformval);

        var button = content._prefabObj[^1];
        var l = button.GetComponent<GameURLArc>()!;
        app.Click(button);
        // The screen had set this to false. The tap turns it back to true, because the home
        // launcher is the one that opens the game.
        Assert.True(app.Db.HomeScreenGame);
        Assert.Equal(l._gameURL, Assert.Single(LastView(app).LoadedUrls));
        Assert.NotNull(GameURL2.instance!.webViewObject);
        // The tile's own launcher must hold no web view, or two objects would claim the same page.
        Assert.Null(l.webViewObject);

        // The same handler closes one level at a time: the first call ends the game and keeps the
        // screen, and the second leaves the screen for the home.
        content.OnClose();
        app.Frame();
        Assert.True(screen.ActiveSelf);
        Assert.Null(app.Find("WebViewObject"));
        content.OnClose();
        app.Frame();
        Assert.False(screen.ActiveSelf);
        Assert.Contains("\"MainPanel\":true", app.StateFileText);
        Assert.Contains("\"HomeScreenGame\":true", app.StateFileText);
    }

    [Fact]
    public async Task A_closed_game_frees_its_page_picture_and_the_web_view_the_launcher_keeps_holds_nothing_of_it()
    {
        await using var app = await HomeReady();
        app.Click(app.GameData.actionButtons[1].Owner);
        var launcher = GameURL2.instance!;
        var view = LastView(app);
        // A size of 64 by 48 lets the page's texture be picked out among those drawn. The buffer
        // holds four bytes for each pixel.
        view.PushFrame(new Tovanta.Engine.Graphics.DecodedImage(64, 48, new byte[64 * 48 * 4]));
        app.Frames(2);
        var page = Assert.Single(app.Backend.TexturesDrawn, t => t.Texture.Width == 64 && t.Texture.Height == 48).Texture;
        // Taken while the game is open, because a lookup after closing would no longer find it.
        var surface = launcher.webViewObject!.Owner.FindDeep("Surface")!.GetComponent<WebViewSurface>()!;
        Assert.True(surface.HasFrame);

        app.GameData.OnClose();
        app.Frames(3);

        // The texture must be handed back to the backend, as dropping the reference alone would
        // not show that it was freed.
        Assert.Contains(page, app.Backend.Released);
        // The launcher still names the closed game's component; through it, neither the page nor its picture stays reachable.
        Assert.True(launcher.webViewObject.Owner.IsDestroyed);
        Assert.Null(launcher.webViewObject.View);
        Assert.Null(surface.View);
        Assert.False(surface.HasFrame);
        Assert.Empty(app.Engine.Exceptions);
    }
}
