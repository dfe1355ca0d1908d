using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Offline;

/// <summary>The no-connection dialog's retry, reached through the screens a user would go through.</summary>
public class RetryTests
{
    internal static readonly string Dead = "http://127.0.0.1:" + FaultReplies.ClosedPort();

    internal static void GoOffline(AppHarness app)
    {
        app.Settings.ProbeUrl = Dead + "/probe";
        app.Settings.CatalogueUrl = Dead + "/gamesdata.php";
    }

    internal static void GoOnline(AppHarness app, string baseUrl)
    {
        app.Settings.ProbeUrl = baseUrl + "/probe";
        app.Settings.CatalogueUrl = baseUrl + "/gamesdata.php";
    }

    internal static List<SceneObject> Dialogs(AppHarness app) =>
        app.Get("Canvas").Children.Where(c => c.Name == "InternetAlert" && !c.IsDestroyed && !app.Engine.Scene.IsPendingDestroy(c)).ToList();

    internal static async Task<AppHarness> CompleteRun()
    {
        var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        return app;
    }

    private static string[] Since(AppHarness app, int from) { lock (app.Requests) return app.Requests.Skip(from).ToArray(); }

    [Fact]
    public async Task First_run_offline_then_retry_online_runs_the_full_download_with_icons_one_by_one()
    {
        await using var app = await AppHarness.StartAsync();
        var baseUrl = app.Server!.BaseUrl;
        GoOffline(app);
        app.PassSplash();
        Assert.Single(Dialogs(app));

        // Retry while still offline: the dialog is replaced in the same press, so one stays.
        var first = Dialogs(app)[0];
        app.Click(first.FindDeep("Primary")!);
        var second = Assert.Single(Dialogs(app));
        Assert.NotSame(first, second);
        Assert.False(app.GameData.jsonLoad);

        GoOnline(app, baseUrl);
        int from = app.Requests.Count;
        app.Click(second.FindDeep("Primary")!);
        Assert.Empty(Dialogs(app));
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));

        var gd = app.GameData;
        var icons = gd.topGameURL.Select(u => app.AbsoluteUrl(u) + "/icon-512.png")
            .Concat(new[] { gd.actionGameURL, gd.adventureGameURL, gd.arcadeGameURL, gd.puzzleGameURL, gd.sportsGameURL }.SelectMany(l => l.Take(4).Select(u => app.AbsoluteUrl(u) + "/icon-256.png")));
        Assert.Equal(new[] { baseUrl + "/probe", baseUrl + "/gamesdata.php" }.Concat(icons), Since(app, from));
        Assert.Equal(gd.topGameId.Count, gd._prefabObj.Count);
        Assert.Equal(gd.topGameId.Count, gd._dotcontent!.Children.Count);
        Assert.All(gd.arcadeButtons, b => Assert.NotNull(b.Owner.GetComponent<Image>()!.Sprite));
        Assert.False(gd.loadingPanel!.ActiveSelf);
        Assert.Contains("\"isLoaded\":true", app.StateFileText);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task Offline_start_from_the_cache_a_tapped_game_and_retry_online_download_the_catalogue_and_the_game_opens_at_its_own_address()
    {
        await using var online = await CompleteRun();
        var baseUrl = online.Server!.BaseUrl;
        var kept = online.GameData.actionButtons[2].Owner.GetComponent<GameURL2>()!._gameURL;
        await using var app = await online.RestartAsync(new HarnessOptions { ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        var gd = app.GameData;
        Assert.False(app.Get("Splash").ActiveSelf);
        var tile = gd.actionButtons[2].Owner;
        var launcher = tile.GetComponent<GameURL2>()!;
        Assert.Equal(kept, launcher._gameURL);

        app.Click(tile);
        var dialog = Assert.Single(Dialogs(app));
        Assert.Null(app.Find("WebViewObject"));

        GoOnline(app, baseUrl);
        int from = app.Requests.Count;
        app.Click(dialog.FindDeep("Primary")!);
        Assert.Empty(Dialogs(app));
        Assert.True(app.RunUntil(() => gd.jsonLoad));
        app.Frames(3);
        // The catalogue only: the icons are already on the buttons.
        Assert.Equal(new[] { baseUrl + "/probe", baseUrl + "/gamesdata.php" }, Since(app, from));
        for (int k = 0; k < 4; k++)
        {
            var l = gd.sportsButtons[k].Owner.GetComponent<GameURL2>()!;
            Assert.Equal((gd.sportsGameURL[k], gd.sportsGameOrientation[k]), (l._gameURL, l._orientation));
        }
        for (int i = 0; i < gd.topGameId.Count; i++)
            Assert.Equal(gd.topGameURL[i], gd.topCategoryContent!.Children[i].GetComponent<GameURL2>()!._gameURL);

        app.Click(tile);
        Assert.Equal(new[] { gd.actionGameURL[2] }, app.WebViews.Views[^1].LoadedUrls);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task Retry_with_the_catalogue_in_memory_only_gives_the_launchers_their_games_again_and_asks_for_nothing()
    {
        await using var app = await CompleteRun();
        var baseUrl = app.Server!.BaseUrl;
        var gd = app.GameData;
        GoOffline(app);
        foreach (var b in gd.actionButtons) b.Owner.GetComponent<GameURL2>()!._gameURL = "http://stale.invalid/game";
        app.Click(gd.actionButtons[1].Owner);
        var dialog = Assert.Single(Dialogs(app));

        GoOnline(app, baseUrl);
        int from = app.Requests.Count;
        app.Click(dialog.FindDeep("Primary")!);
        app.Frames(10);
        Assert.Equal(new[] { baseUrl + "/probe" }, Since(app, from));
        for (int k = 0; k < 4; k++)
            Assert.Equal(gd.actionGameURL[k], gd.actionButtons[k].Owner.GetComponent<GameURL2>()!._gameURL);
        Assert.Empty(Dialogs(app));
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task Not_now_leaves_the_splash_as_it_was_and_stacked_dialogs_close_by_their_own_buttons()
    {
        await using (var first = await AppHarness.StartAsync())
        {
            GoOffline(first);
            first.PassSplash();
            first.Click(Assert.Single(Dialogs(first)).FindDeep("Secondary")!);
            first.Frames(5);
            Assert.Empty(Dialogs(first));
            Assert.True(first.Get("Splash").ActiveInHierarchy);
            Assert.False(first.Get("LoadingText").ActiveSelf);
            Assert.DoesNotContain(first.Requests, r => r.EndsWith("/gamesdata.php"));
        }

        await using var app = await CompleteRun();
        GoOffline(app);
        var gd = app.GameData;
        app.Click(gd.actionButtons[0].Owner);
        gd.actionButtons[1].Owner.GetComponent<GameURL2>()!.OnOpenGameURL();
        app.Frame();
        var two = Dialogs(app);
        Assert.Equal(2, two.Count);
        // The later dialog lies on top: a tap there closes it and leaves the earlier one.
        app.Click(two[1].FindDeep("Secondary")!);
        Assert.Equal(new[] { two[0] }, Dialogs(app));
        app.Click(two[0].FindDeep("Secondary")!);
        Assert.Empty(Dialogs(app));
        Assert.True(gd.GamesList!.ActiveInHierarchy);
        Assert.False(gd.raycastImg!.ActiveSelf);
        Assert.Null(app.Find("WebViewObject"));
        Assert.Empty(app.Engine.Exceptions);
    }
}
