using Tovanta.App.Favourites;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Input;
using static Tovanta.App.Tests.Offline.RetryTests;
using static Tovanta.App.Tests.Search.SearchTests;

namespace Tovanta.App.Tests.Favourites;

public class FavouritesTests
{
    private static string FavFile(AppHarness app) => app.DataDir + "/" + Library.FavouritesFile;
    private static string RecentFile(AppHarness app) => app.DataDir + "/" + Library.RecentFile;

    [Fact]
    public async Task F_on_the_focused_tile_and_a_tap_on_a_star_keep_favourites_across_a_restart()
    {
        await using var app = await CompleteRun();
        var gd = app.GameData;
        Assert.False(app.Scene.FavouritesRow.Section.ActiveSelf);
        var first = gd.actionButtons[0].Owner;
        var star = first.FindChild("Star")!.GetComponent<FavouriteStar>()!;
        app.Frame();
        Assert.False(star.Shown);

        // Focus shows the star; F marks the game.
        app.Engine.Ui.Focus.Set(first);
        app.Frame();
        Assert.True(star.Shown);
        Assert.False(star.Lit);
        Chord(app, Key.F);
        var id0 = first.GetComponent<GameURL2>()!._gameID;
        Assert.Equal($"[\"{id0}\"]", File.ReadAllText(FavFile(app)));
        app.Frame();
        Assert.True(star.Lit);

        // Hovering another tile shows its star, and a tap on it marks that game too.
        var second = gd.actionButtons[2].Owner;
        var id1 = second.GetComponent<GameURL2>()!._gameID;
        app.Backend.MovePointer(second.Transform.WorldRect.Center);
        app.Frames(2);
        var star1 = second.FindChild("Star")!.GetComponent<FavouriteStar>()!;
        Assert.True(star1.Shown);
        app.Click(star1.Owner);
        Assert.Equal(new[] { id0, id1 }, app.Scene.FavouritesRow.ShownIds);
        Assert.True(app.Scene.FavouritesRow.Section.ActiveSelf);
        Assert.Null(app.Find("WebViewObject"));

        await using var again = await app.RestartAsync();
        again.Frames(2);
        Assert.Equal(new[] { id0, id1 }, again.Scene.FavouritesRow.ShownIds);
        Assert.True(again.Scene.FavouritesRow.Section.ActiveSelf);
        // F again on a favourite removes it.
        again.PassSplash();
        Assert.True(again.RunUntil(() => again.GameData.jsonLoad));
        again.Engine.Ui.Focus.Set(again.GameData.actionButtons[0].Owner);
        Chord(again, Key.F);
        Assert.Equal(new[] { id1 }, again.Scene.FavouritesRow.ShownIds);
    }

    [Fact]
    public async Task Recently_played_keeps_the_last_eight_games_opened_newest_first_across_a_restart()
    {
        await using var app = await CompleteRun();
        var gd = app.GameData;
        var tiles = gd.actionButtons.Concat(gd.adventureButtons).Concat(gd.arcadeButtons).Take(9).Select(b => b.Owner).ToList();
        var opened = new List<string>();
        // The rows move down as the recent row appears, so the tiles are pressed as a click would.
        foreach (var t in tiles)
        {
            t.GetComponent<Tovanta.Engine.UI.Button>()!.Click();
            app.Frame();
            Assert.NotNull(app.Find("WebViewObject"));
            opened.Add(app.Db.GameID!);
            gd.OnClose();
            app.Frames(2);
        }
        // Opening one again moves it to the front rather than listing it twice.
        tiles[5].GetComponent<Tovanta.Engine.UI.Button>()!.Click();
        gd.OnClose();
        app.Frames(2);
        var expected = new[] { opened[5] }.Concat(Enumerable.Reverse(opened).Where(id => id != opened[5])).Take(8).ToArray();
        Assert.Equal(expected, app.Scene.RecentRow.ShownIds);
        Assert.DoesNotContain(opened[0], app.Scene.RecentRow.ShownIds);

        await using var again = await app.RestartAsync();
        again.Frames(2);
        Assert.Equal(expected, again.Scene.RecentRow.ShownIds);
        // A tap on a recent tile opens its game through the home road.
        again.PassSplash();
        Assert.True(again.RunUntilHomeLoaded());
        Assert.True(again.RunUntil(() => again.GameData.jsonLoad && !again.Get("Splash").ActiveInHierarchy));
        again.Click(again.Scene.RecentRow.Tiles[1].Object);
        Assert.Equal(expected[1], again.Db.GameID);
        Assert.Equal(new[] { expected[1] }, again.Analytics.Events);
        Assert.NotNull(again.Find("WebViewObject"));
    }

    [Theory]
    [InlineData("[\"TV11")]
    [InlineData("not json at all")]
    [InlineData("{\"ids\":[\"TV111\"]}")]
    [InlineData("")]
    public async Task A_torn_or_foreign_file_starts_with_an_empty_row_and_one_line_in_the_log(string content)
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data);
        File.WriteAllText(data + "/" + Library.FavouritesFile, content);
        File.WriteAllText(data + "/" + Library.RecentFile, content);
        await using var app = await AppHarness.StartAsync(new HarnessOptions { DataDir = data });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded());
        Assert.Empty(app.Scene.FavouritesRow.ShownIds);
        Assert.Empty(app.Scene.RecentRow.ShownIds);
        Assert.False(app.Scene.FavouritesRow.Section.ActiveSelf);
        Assert.Single(app.Lines, l => l.StartsWith("Favourites file not readable", StringComparison.Ordinal) || l.Contains("] Favourites file not readable"));
        Assert.Single(app.Lines, l => l.Contains("Recently played file not readable"));
        Assert.Empty(app.Engine.Exceptions);

        // The next change writes a whole, readable file in its place; what was there is kept aside.
        app.Scene.Library.ToggleFavourite("TV111");
        Assert.Equal("[\"TV111\"]", File.ReadAllText(FavFile(app)));
        var aside = FavFile(app) + StoredGameList.UnreadableSuffix;
        if (content.Length > 0) Assert.Equal(content, File.ReadAllText(aside));
        else Assert.False(File.Exists(aside));
    }

    [Fact]
    public void Each_unreadable_copy_of_a_list_is_kept_beside_the_ones_moved_aside_before_it()
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data);
        var path = data + "/" + Library.FavouritesFile;
        var log = new Tovanta.Engine.Diagnostics.Log { ToConsole = false };
        string[] torn = { "[\"TV11", "not json at all", "{\"ids\":[\"TV111\"]}" };
        // Three starts, each finding a list it cannot read (a hand edit gone wrong, again and again).
        foreach (var content in torn)
        {
            File.WriteAllText(path, content);
            Assert.Empty(new StoredGameList(path, "Favourites", log).Ids);
        }
        Assert.Equal(torn, new[] { "", ".1", ".2" }.Select(n => File.ReadAllText(path + StoredGameList.UnreadableSuffix + n)));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task A_game_that_left_the_catalogue_drops_out_of_both_rows_but_stays_in_their_files()
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data);
        File.WriteAllText(data + "/" + Library.FavouritesFile, "[\"TV999\",\"TV111\"]");
        File.WriteAllText(data + "/" + Library.RecentFile, "[\"TV112\",\"TV998\"]");
        await using var app = await AppHarness.StartAsync(new HarnessOptions { DataDir = data });
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad));
        app.Frames(2);
        Assert.Equal(new[] { "TV111" }, app.Scene.FavouritesRow.ShownIds);
        Assert.Equal(new[] { "TV112" }, app.Scene.RecentRow.ShownIds);
        // Should the game come back in a later catalogue, so does the user's mark on it.
        Assert.Equal("[\"TV999\",\"TV111\"]", File.ReadAllText(FavFile(app)));
        Assert.Equal("[\"TV112\",\"TV998\"]", File.ReadAllText(RecentFile(app)));

        // Changes to a list keep the games it holds that the catalogue does not know.
        app.Scene.Library.ToggleFavourite("TV112");
        Assert.Equal("[\"TV999\",\"TV111\",\"TV112\"]", File.ReadAllText(FavFile(app)));
        Assert.Equal(new[] { "TV111", "TV112" }, app.Scene.FavouritesRow.ShownIds);
    }

    [Fact]
    public async Task Favourites_show_on_an_offline_start_from_the_kept_catalogue()
    {
        await using var online = await CompleteRun();
        online.Scene.Library.ToggleFavourite("TV112");
        await using var app = await online.RestartAsync(new HarnessOptions { ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        app.Frames(3);
        Assert.Equal(new[] { "TV112" }, app.Scene.FavouritesRow.ShownIds);
        Assert.NotNull(app.Scene.FavouritesRow.Tiles[0].Icon.Sprite);
        // Offline, a tap raises the no-connection dialog as a home tile's does.
        app.Click(app.Scene.FavouritesRow.Tiles[0].Object);
        Assert.Single(Dialogs(app));
        Assert.Null(app.Find("WebViewObject"));
    }
}
