using System.Text.Json.Nodes;
using Tovanta.App.Catalogue;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.App.Tests.Offline;
using Tovanta.Engine.UI;
using Tovanta.Server;

namespace Tovanta.App.Tests.Home;

/// <summary>What the icon cache claims is what it holds, for the catalogue version it claims it for.</summary>
public class IconCacheTests
{
    private static string[] IconRequests(AppHarness app) { lock (app.Requests) return app.Requests.Where(r => r.EndsWith(".png")).ToArray(); }

    private static IEnumerable<JsonNode> Category(JsonArray a, string c) => a.Where(e => (string?)e?["category"] == c).Select(e => e!);

    /// <summary>A new version whose action games come in the opposite order.</summary>
    private static void NewVersionReversed(JsonArray a)
    {
        a[0]!["Version"] = "4";
        var idx = a.Select((e, i) => (e, i)).Where(p => (string?)p.e?["category"] == "ACTION").Select(p => p.i).ToList();
        var vals = idx.Select(i => a[i]!.DeepClone()).Reverse().ToList();
        for (int k = 0; k < idx.Count; k++) a[idx[k]] = vals[k];
    }

    private static async Task<AppHarness> CompleteRun(HarnessOptions? o = null)
    {
        var app = await AppHarness.StartAsync(o);
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        return app;
    }

    [Fact]
    public async Task A_new_version_whose_pass_is_cut_short_is_not_trusted_and_the_next_start_fetches_its_icons()
    {
        await using var first = await CompleteRun();
        var cut = CatalogueTests.EditedContent(a => { NewVersionReversed(a); Category(a, "TOP5").ElementAt(2)["GameURL"] = RetryTests.Dead + "/games/gone"; });
        await using (var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = cut }))
        {
            await using var second = await first.RestartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
            second.PassSplash();
            Assert.True(second.RunUntil(() => second.GameData.StalledAt is not null), string.Join("\n", second.Lines));
            Assert.Contains("\"UpdateVersion\":\"4\"", second.StateFileText);
            Assert.Contains("\"isLoaded\":false", second.StateFileText);
        }

        var whole = CatalogueTests.EditedContent(NewVersionReversed);
        await using var good = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = whole });
        await using var third = await first.RestartAsync(new HarnessOptions { ServerBase = good.BaseUrl });
        third.PassSplash();
        Assert.True(third.RunUntilHomeLoaded(), string.Join("\n", third.Lines));
        var gd = third.GameData;
        Assert.Equal(gd.topGameId.Count + 20, IconRequests(third).Length);
        using var http = new HttpClient();
        Assert.Equal(await http.GetByteArrayAsync(gd.actionGameURL[0] + "/icon-256.png"), File.ReadAllBytes(third.DataDir + "/Action0.png"));
        third.Click(gd.actionButtons[0].Owner);
        Assert.Equal(gd.actionGameURL[0], third.WebViews.Views[^1].LoadedUrls.Single());
        Assert.Equal(gd.actionGameId[0], third.Db.GameID);
    }

    [Fact]
    public async Task A_catalogue_without_games_is_neither_sorted_nor_counted_as_loaded_on_the_start_or_the_refresh_path()
    {
        var content = CatalogueTests.EditedContent(_ => { });
        var path = Path.Combine(content, "catalogue.json");
        var full = File.ReadAllText(path);
        var arr = JsonNode.Parse(full)!.AsArray();
        var gameless = new JsonArray(arr[0]!.DeepClone(), new JsonObject { ["Appversion"] = "1.0" }).ToJsonString();
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content });

        File.WriteAllText(path, gameless);
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.CountUnderCanvas("InternetAlert") == 1));
        Assert.False(app.GameData.jsonLoad);
        Assert.Empty(app.GameData.gameId);
        Assert.Contains("\"isLoaded\":false", app.StateFileText);
        Assert.Contains("\"topGameCount\":0", app.StateFileText);
        Assert.Empty(IconRequests(app));

        // The real catalogue fills the cache; then, offline-built, a refresh that gets no games changes nothing.
        File.WriteAllText(path, full);
        app.Click(app.Get("InternetAlert").FindDeep("Primary")!);
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        await using var offline = await app.RestartAsync(new HarnessOptions { ProbeUrl = RetryTests.Dead + "/probe" });
        offline.PassSplash();
        File.WriteAllText(path, gameless);
        offline.GameData.LoadJsonData2();
        Assert.True(offline.RunUntil(() => offline.LogHas("Catalogue refresh has no games")));
        Assert.False(offline.GameData.jsonLoad);
        Assert.Empty(offline.GameData.actionGameId);
    }

    [Fact]
    public async Task A_cached_start_fetches_exactly_the_missing_or_unreadable_home_icons_once()
    {
        await using var first = await CompleteRun();
        File.Delete(first.DataDir + "/Arcade2.png");
        File.WriteAllText(first.DataDir + "/Top51.png", "<html>not an icon</html>");
        await using var second = await first.RestartAsync();
        second.PassSplash();
        var gd = second.GameData;
        Assert.True(second.RunUntil(() => second.LogHas("Home icons cached")), string.Join("\n", second.Lines));
        Assert.Equal(new[] { gd.arcadeGameURL[2] + "/icon-256.png", second.AbsoluteUrl(gd.topGameURL[1]) + "/icon-512.png" }, IconRequests(second));
        using var http = new HttpClient();
        Assert.Equal(await http.GetByteArrayAsync(gd.arcadeGameURL[2] + "/icon-256.png"), File.ReadAllBytes(second.DataDir + "/Arcade2.png"));
        Assert.Equal(await http.GetByteArrayAsync(second.AbsoluteUrl(gd.topGameURL[1]) + "/icon-512.png"), File.ReadAllBytes(second.DataDir + "/Top51.png"));
        Assert.NotNull(gd.arcadeButtons[2].Owner.GetComponent<Image>()!.Sprite);
        Assert.NotNull(gd._prefabObj[1].GetComponent<Image>()!.Sprite);

        await using var third = await second.RestartAsync();
        third.PassSplash();
        Assert.True(third.RunUntil(() => third.GameData.jsonLoad));
        third.Frames(5);
        Assert.Empty(IconRequests(third));
    }

    [Fact]
    public async Task Tiles_a_short_row_has_no_game_for_are_hidden_on_every_path_and_their_old_icons_removed()
    {
        await using var first = await CompleteRun();
        var shorter = CatalogueTests.EditedContent(a =>
        {
            a[0]!["Version"] = "4";
            foreach (var e in Category(a, "ADVENTURE").Skip(2).ToList()) a.Remove(e);
        });
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = shorter });
        await using var second = await first.RestartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        second.PassSplash();
        Assert.True(second.RunUntil(() => second.GameData.jsonLoad) && second.RunUntilHomeLoaded(), string.Join("\n", second.Lines));

        void AssertShort(AppHarness app)
        {
            var tiles = app.GameData.adventureButtons.Select(b => b.Owner).ToList();
            Assert.Equal(new[] { true, true, false, false }, tiles.Select(t => t.ActiveInHierarchy));
            Assert.All(tiles.Skip(2), t => Assert.Equal("", t.GetComponent<GameURL2>()!._gameURL));
        }
        AssertShort(second);
        Assert.False(File.Exists(second.DataDir + "/Adventure2.png"));
        Assert.False(File.Exists(second.DataDir + "/Adventure3.png"));

        // A tap where the hidden tile was opens nothing.
        var hidden = second.GameData.adventureButtons[3].Owner;
        second.Backend.Click(hidden.Transform.WorldRect.Center);
        second.Frames(3);
        Assert.Empty(second.WebViews.Views);
        Assert.Empty(second.Analytics.Events);

        await using var cached = await second.RestartAsync();
        cached.PassSplash();
        Assert.True(cached.RunUntil(() => cached.GameData.jsonLoad));
        AssertShort(cached);
        await using var offline = await cached.RestartAsync(new HarnessOptions { ProbeUrl = RetryTests.Dead + "/probe" });
        offline.PassSplash();
        Assert.Equal(new[] { true, true, false, false }, offline.GameData.adventureButtons.Select(b => b.Owner.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("javascript:alert(1)")]
    [InlineData(5)]
    public async Task A_top_game_whose_address_is_missing_or_not_a_web_address_is_skipped_and_the_pass_goes_on(object? address)
    {
        var content = CatalogueTests.EditedContent(a =>
        {
            var top = Category(a, "TOP5").ElementAt(1);
            if (address is null) top.AsObject().Remove("GameURL");
            else top["GameURL"] = JsonValue.Create(address);
        });
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true, ContentDir = content });
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines));
        Assert.False(app.GameData.loadingPanel!.ActiveSelf);
        Assert.DoesNotContain(IconRequests(app), r => r.StartsWith("javascript", StringComparison.Ordinal));
        Assert.False(File.Exists(app.DataDir + "/Top51.png"));
        Assert.True(File.Exists(app.DataDir + "/Sports3.png"));
        Assert.Null(app.GameData.StalledAt);
    }

    [Fact]
    public async Task The_demo_packaged_game_gets_its_icons_from_the_server_and_opens_from_its_copy_in_the_data_folder()
    {
        await using var app = await CompleteRun(new HarnessOptions { AssetsDir = Path.Combine(AppContext.BaseDirectory, "content") });
        var gd = app.GameData;
        int k = gd.topGameURL.FindIndex(u => !u.Contains("://", StringComparison.Ordinal));
        Assert.True(k >= 0, "the demo lists no packaged game");
        using var http = new HttpClient();
        Assert.Equal(await http.GetByteArrayAsync(app.Server!.BaseUrl + "/" + gd.topGameURL[k] + "/icon-512.png"), File.ReadAllBytes($"{app.DataDir}/Top5{k}.png"));

        // Off to the right of the carousel: the tap's own handler, as a click on it would run it.
        gd._prefabObj[k].GetComponent<GameURL2>()!.OnOpenGameURL();
        Assert.True(app.RunUntil(() => app.WebViews.Views.Any(v => v.LoadedUrls.Count > 0)));
        var page = app.DataDir + "/" + gd.topGameURL[k];
        Assert.Equal("file://" + page, app.WebViews.Views[^1].LoadedUrls.Single());
        Assert.True(File.Exists(page.Replace(".html", ".js")) && File.Exists(page.Replace(".html", ".jpg")));
        Assert.Equal(gd.topGameId[k], app.Db.GameID);
    }
}
