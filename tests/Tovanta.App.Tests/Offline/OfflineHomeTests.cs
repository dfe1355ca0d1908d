using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.UI;
using static Tovanta.App.Tests.Offline.RetryTests;

namespace Tovanta.App.Tests.Offline;

public class OfflineHomeTests
{
    // The cache file names a row's icons are kept under, as the files on disk are named.
    private static readonly (string Prefix, Func<GameData, List<Button>> Buttons)[] Rows =
    {
        ("Action", g => g.actionButtons), ("Adventure", g => g.adventureButtons), ("Arcade", g => g.arcadeButtons),
        ("Puzzle", g => g.puzzleButtons), ("Sports", g => g.sportsButtons),
    };

    private static void AssertShows(Image? img, string file)
    {
        var expected = ImageDecoder.TryDecode(File.ReadAllBytes(file));
        Assert.NotNull(expected);
        var tex = img?.Sprite?.Texture;
        Assert.NotNull(tex);
        Assert.Equal((expected!.Width, expected.Height), (tex!.Width, tex.Height));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(tex.Pixels), "pixels differ from " + file);
    }

    [Fact]
    public async Task Offline_start_after_a_complete_run_shows_the_same_home_from_exactly_the_counted_cache_files_and_asks_nothing()
    {
        await using var online = await CompleteRun();
        int n = online.Db.topGameCount;
        Assert.True(n >= 6);
        int cards = online.GameData._content!.Children.Count, dots = online.GameData._dotcontent!.Children.Count;
        // An older top file beyond the count, which must not be read.
        var decoy = $"{online.DataDir}/Top5{n}.png";
        File.WriteAllText(decoy, "not an image at all");
        var kept = Rows.Select(r => r.Item2(online.GameData).Select(b => b.Owner.GetComponent<GameURL2>()!._gameURL).ToArray()).ToArray();

        await using var app = await online.RestartAsync(new HarnessOptions { ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        app.Frames(5);
        var gd = app.GameData;
        Assert.Equal(new[] { Dead + "/probe" }, app.Requests);
        Assert.False(app.Get("Splash").ActiveSelf);
        Assert.Equal(n, gd._prefabObj.Count);
        Assert.Equal((cards, dots), (gd._content!.Children.Count, gd._dotcontent!.Children.Count));
        for (int i = 0; i < n; i++) AssertShows(gd._prefabObj[i].GetComponent<Image>(), $"{app.DataDir}/Top5{i}.png");
        foreach (var ((prefix, buttons), r) in Rows.Select((row, r) => (row, r)))
            for (int k = 0; k < 4; k++)
            {
                AssertShows(buttons(gd)[k].Owner.GetComponent<Image>(), $"{app.DataDir}/{prefix}{k}.png");
                // Each tile knows its game from the kept catalogue, so a tap reaches its launcher as online.
                Assert.Equal(kept[r][k], buttons(gd)[k].Owner.GetComponent<GameURL2>()!._gameURL);
            }
        Assert.DoesNotContain(app.Lines, l => l.Contains("Cached icon"));
        Assert.Empty(((Tovanta.Platform.Ads.NoFillAds)app.Ads).Banners);

        // The decoy would have been named had it been read.
        Assert.Null(gd.ReadCachedIcon(IconRowKind.Top, n));
        Assert.Contains(app.Lines, l => l.Contains("not an image") && l.Contains($"Top5{n}.png"));
        Assert.Empty(app.Engine.Exceptions);
    }

    private static object Snapshot(AppHarness app)
    {
        var gd = app.GameData;
        var launchers = gd.actionButtons.Concat(gd.adventureButtons).Concat(gd.arcadeButtons).Concat(gd.puzzleButtons).Concat(gd.sportsButtons)
            .Select(b => b.Owner.GetComponent<GameURL2>()!)
            .Concat(gd._prefabObj.Select(o => o.GetComponent<GameURL2>()!))
            .Select(l => l._gameURL + "|" + l._orientation + "|" + l._gameID);
        return string.Join("\n", gd.Groups.Select(g => g.Name + ":" + string.Join(",", g.Ids)).Concat(launchers)) + "\n" + gd.jsonLoad + gd.gameInstance.Length + gd._version.Length + "\n" + app.StateFileText;
    }

    private static void RunRefresh(AppHarness app, Action start)
    {
        int from = app.Requests.Count;
        start();
        Assert.True(app.RunUntil(() => app.Requests.Count > from && app.Engine.Http.InFlight == 0 && app.Engine.Scene.Routines.Count == 0, 15));
        app.Frames(3);
    }

    [Fact]
    public async Task Refresh_with_the_network_gone_changes_nothing_after_an_online_run_or_an_offline_start()
    {
        await using var online = await CompleteRun();
        var gd = online.GameData;
        GoOffline(online);
        var before = Snapshot(online);
        RunRefresh(online, gd.LoadJsonData2);
        Assert.Equal(before, Snapshot(online));
        RunRefresh(online, gd.LoadJson2);
        Assert.Equal(before, Snapshot(online));
        Assert.False(gd.loadingCircle!.ActiveSelf);

        await using var app = await online.RestartAsync(new HarnessOptions { ProbeUrl = Dead + "/probe", CatalogueUrl = Dead + "/gamesdata.php" });
        app.PassSplash();
        before = Snapshot(app);
        RunRefresh(app, app.GameData.LoadJsonData2);
        Assert.Equal(before, Snapshot(app));
        Assert.False(app.GameData.jsonLoad);
        Assert.Empty(online.Engine.Exceptions);
        Assert.Empty(app.Engine.Exceptions);
    }
}
