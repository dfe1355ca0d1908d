using Tovanta.App.App;
using Tovanta.App.Categories;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Home;

/// <summary>Ways back from a home screen that did not finish loading.</summary>
public class RecoveryTests
{
    [Fact]
    public async Task A_retry_while_the_cache_is_incomplete_rebuilds_the_same_home_screen_instead_of_a_second_one()
    {
        await using var app = await AppHarness.StartAsync();
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        var gd = app.GameData;
        int tops = gd.topGameId.Count, actions = gd.actionGameId.Count;
        // As while the sports row is still downloading: the cache does not count as complete yet.
        app.Db.isLoaded = false;
        var probe = app.Settings.ProbeUrl;
        app.Settings.ProbeUrl = "http://127.0.0.1:9/probe";
        app.Click(gd.actionButtons[0].Owner);
        Assert.Equal(1, app.CountUnderCanvas("InternetAlert"));
        app.Settings.ProbeUrl = probe;
        app.Click(app.Get("InternetAlert").FindDeep("Primary")!);
        Assert.True(app.RunUntil(() => app.Db.isLoaded));
        app.Frame();

        Assert.Equal(tops, gd.topGameId.Count);
        Assert.Equal(actions, gd.actionGameId.Count);
        Assert.Equal(tops, gd._prefabObj.Count);
        Assert.Equal(tops, app.GameData._content!.Children.Count);
        Assert.Equal(tops, gd._dotcontent!.Children.Count);
        Assert.Contains($"\"topGameCount\":{tops}", app.StateFileText);
        Assert.Empty(app.Engine.Exceptions);
    }

    [Fact]
    public async Task An_icon_that_cannot_be_cached_stops_the_pass_with_a_retry_and_leaves_no_half_file()
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data + "/Action1.png.tmp");
        await using var app = await AppHarness.StartAsync(new HarnessOptions { DataDir = data });
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.GameData.StalledAt is not null));
        Assert.Equal(1, app.GameData._actionImageCount);
        Assert.False(File.Exists(data + "/Action1.png"));
        Assert.Empty(app.Engine.Exceptions);
        Assert.True(app.LogHas("Icon could not be cached"));
        app.Frames(2);
        var card = app.Get("LoadingText");
        var retry = card.FindChild("Retry")!.Transform.WorldRect;
        foreach (var part in new[] { "Text", "Track" })
        {
            var r = card.FindChild(part)!.Transform.WorldRect;
            Assert.True(retry.Y >= r.Bottom || retry.Bottom <= r.Y, $"Retry {retry} overlaps the card's {part} {r}");
        }
        Assert.True(card.Transform.WorldRect.Contains(retry.Center) && retry.Bottom <= card.Transform.WorldRect.Bottom);

        Directory.Delete(data + "/Action1.png.tmp");
        app.Click(app.Get("LoadingText").FindChild("Retry")!);
        Assert.True(app.RunUntilHomeLoaded());
        Assert.True(File.Exists(data + "/Action1.png"));
    }

    [Fact]
    public async Task A_category_opened_before_the_catalogue_arrived_gains_its_games_when_shown_again()
    {
        await using var first = await AppHarness.StartAsync();
        first.PassSplash();
        Assert.True(first.RunUntilHomeLoaded());
        // Offline at start: the home screen comes from the cache, with no catalogue.
        await using var second = await first.RestartAsync(new HarnessOptions { ProbeUrl = "http://127.0.0.1:9/probe" });
        second.PassSplash();
        var gd = second.GameData;
        Assert.False(gd.jsonLoad);
        // The connection is back before any retry: the category control's probe passes.
        second.Settings.ProbeUrl = first.Settings.ProbeUrl;
        gd.ActionGameList();
        second.Frame();
        var screen = gd.AllGamesPanel[0].GetComponent<ActionCategory>()!;
        Assert.Empty(screen._prefabObj);
        screen.OnClose();
        gd.LoadJsonData2();
        Assert.True(second.RunUntil(() => gd.jsonLoad));

        gd.ActionGameList();
        Assert.True(second.RunUntil(() => !gd.LoadingPacman!.ActiveSelf && screen.imgCount == gd.actionGameId.Count));
        Assert.Equal(gd.actionGameId.Count, screen._prefabObj.Count);
        // A band of 360 for each full row of four, and one more.
        Assert.Equal(360f * (gd.actionGameId.Count / 4 + 1), screen.transformval);
        Assert.Empty(second.Engine.Exceptions);
    }

    [Theory]
    [InlineData(0, 360)]
    [InlineData(3, 360)]
    [InlineData(4, 720)]
    [InlineData(10, 1080)]
    [InlineData(12, 1440)]
    public void The_grid_is_one_band_of_360_more_than_its_full_rows_of_four(int games, float height) =>
        Assert.Equal(height, CategoryScreen.GridHeight(games));
}
