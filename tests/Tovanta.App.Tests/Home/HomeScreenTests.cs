using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.UI;
using Tovanta.Platform.Ads;
using Tovanta.Server;

namespace Tovanta.App.Tests.Home;

public class HomeScreenTests
{
    [Fact]
    public async Task A_home_left_alone_settles_within_seconds_and_then_draws_nothing()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        // The carousel eases into place and its pages and dots to their sizes; then nothing moves.
        app.Frames(3 * 60);
        int before = app.Backend.FramesPresented;
        app.Frames(2 * 60);
        Assert.Equal(before, app.Backend.FramesPresented);
    }

    private static string[] IconRequests(AppHarness app) => app.Requests.Where(r => r.EndsWith(".png")).ToArray();

    [Fact]
    public async Task First_run_fetches_every_home_icon_one_by_one_in_row_order_and_caches_the_bytes()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var gd = app.GameData;
        var expected = gd.topGameURL.Select(u => app.AbsoluteUrl(u) + "/icon-512.png")
            .Concat(new[] { gd.actionGameURL, gd.adventureGameURL, gd.arcadeGameURL, gd.puzzleGameURL, gd.sportsGameURL }
                .SelectMany(l => l.Take(4).Select(u => app.AbsoluteUrl(u) + "/icon-256.png")))
            .ToArray();
        Assert.Equal(expected, IconRequests(app));

        int n = gd.topGameId.Count;
        Assert.True(n >= 6);
        Assert.Contains($"\"topGameCount\":{n}", app.StateFileText);
        Assert.Equal(n, gd._prefabObj.Count);
        Assert.Equal(n, gd._dotcontent!.Children.Count);
        foreach (var prefix in new[] { "Action", "Adventure", "Arcade", "Puzzle", "Sports" })
            for (int k = 0; k < 4; k++) Assert.True(File.Exists($"{app.DataDir}/{prefix}{k}.png"), prefix + k);
        for (int k = 0; k < n; k++) Assert.True(File.Exists($"{app.DataDir}/Top5{k}.png"));

        // The file holds the body exactly as the server sent it.
        using var http = new HttpClient();
        var sent = await http.GetByteArrayAsync(gd.puzzleGameURL[2] + "/icon-256.png");
        Assert.Equal(sent, File.ReadAllBytes(app.DataDir + "/Puzzle2.png"));

        // Every home launcher carries its game; every tile shows its icon.
        for (int k = 0; k < 4; k++)
        {
            var l = gd.sportsButtons[k].Owner.GetComponent<GameURL2>()!;
            Assert.Equal((gd.sportsGameURL[k], gd.sportsGameOrientation[k], gd.sportsGameId[k]), (l._gameURL, l._orientation, l._gameID));
            Assert.NotNull(gd.sportsButtons[k].Owner.GetComponent<Image>()!.Sprite);
        }
        Assert.Equal(gd.topGameId[n - 1], gd._prefabObj[n - 1].GetComponent<GameURL2>()!._gameID);
        Assert.Single(((NoFillAds)app.Ads).Banners);
        Assert.False(gd.UpdateAlert!.ActiveSelf);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task The_loading_panel_goes_when_the_puzzle_row_is_stored_and_the_cache_completes_with_the_last_sports_icon()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        var gd = app.GameData;
        Assert.True(app.RunUntil(() => gd._puzzleImageCount == 4));
        // In the same resumption the sports row starts, the banner is asked for and the panel goes.
        Assert.False(gd.loadingPanel!.ActiveSelf);
        Assert.Single(((NoFillAds)app.Ads).Banners);
        Assert.Equal(0, gd._sportsImageCount);
        Assert.False(app.Db.isLoaded);
        Assert.Contains("\"isLoaded\":false", app.StateFileText);
        Assert.True(app.RunUntil(() => app.Db.isLoaded));
        Assert.True(File.Exists(app.DataDir + "/Sports3.png"));
        Assert.Contains("\"isLoaded\":true", app.StateFileText);
    }

    [Fact]
    public async Task A_later_start_with_the_same_catalogue_builds_the_home_screen_from_the_cache_without_icon_requests()
    {
        await using var first = await AppHarness.StartAsync();
        first.PassSplash();
        Assert.True(first.RunUntilHomeLoaded());
        await using var second = await first.RestartAsync();
        second.PassSplash();
        Assert.True(second.RunUntil(() => second.GameData.jsonLoad));
        Assert.Empty(IconRequests(second));
        var gd = second.GameData;
        Assert.False(gd.loadingPanel!.ActiveSelf);
        Assert.Single(((NoFillAds)second.Ads).Banners);
        Assert.Equal(gd.topGameId.Count, gd._prefabObj.Count);
        Assert.All(gd._prefabObj, o => Assert.NotNull(o.GetComponent<Image>()!.Sprite));
        Assert.All(gd.arcadeButtons, b => Assert.NotNull(b.Owner.GetComponent<Image>()!.Sprite));
        Assert.Equal(gd.arcadeGameURL[1], gd.arcadeButtons[1].Owner.GetComponent<GameURL2>()!._gameURL);
        Assert.Empty(second.Engine.Exceptions);
    }

    [Fact]
    public async Task A_new_catalogue_version_downloads_every_home_icon_again_and_another_app_version_shows_the_update_dialog()
    {
        await using var first = await AppHarness.StartAsync();
        first.PassSplash();
        Assert.True(first.RunUntilHomeLoaded());

        var content = CatalogueTests.EditedContent(a => { a[0]!["Version"] = "3.0"; a[1]!["Appversion"] = "1.1"; });
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content });
        await using var second = await first.RestartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        second.PassSplash();
        Assert.True(second.RunUntil(() => second.GameData.jsonLoad));
        Assert.Contains("\"UpdateVersion\":\"3.0\"", second.StateFileText);
        Assert.True(second.GameData.UpdateAlert!.ActiveSelf);
        // The cache still counts as complete from the earlier pass while the new one runs.
        Assert.True(second.RunUntil(() => second.GameData._sportsImageCount == 4));
        Assert.Equal(second.GameData.topGameId.Count + 20, IconRequests(second).Length);
    }
}
