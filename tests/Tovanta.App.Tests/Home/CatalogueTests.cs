using System.Text.Json.Nodes;
using Tovanta.App.Catalogue;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Home;

public class CatalogueTests
{
    [Fact]
    public void Catalogue_is_read_through_the_items_wrapper_with_hand_written_values_as_text()
    {
        var body = """
            [{"Version":"7","title":"not a game","category":"ACTION"},
             {"Appversion":"1.0","title":"First","category":"ACTION","GameURL":"http://h/a","GameId":"A1","Orientation":"Portrait"},
             {"title":12,"category":"PUZZLE","GameURL":"http://h/p","GameId":3,"Orientation":true},
             {"title":"lower","category":"action","GameId":"L"},
             {"title":"top","category":"TOP5","GameId":"T","extra":{"nested":[1,2]}},
             null]
            """;
        var wrapped = JsonHelper.Wrap(body);
        Assert.StartsWith("{\"Items\":", wrapped);
        var versions = JsonHelper.FromJson<GameData.VersionData>(wrapped);
        var games = JsonHelper.FromJson<GameData.Game>(wrapped);
        Assert.Equal("7", versions[0].Version);
        Assert.Equal("1.0", versions[1].Appversion);
        Assert.Equal("12", games[2].title);
        Assert.Equal("3", games[2].GameId);
        Assert.Equal("true", games[2].Orientation);
        Assert.Equal("", games[3].GameURL);
        Assert.Throws<System.Text.Json.JsonException>(() => JsonHelper.FromJson<GameData.Game>(JsonHelper.Wrap("<html>error</html>")));
        Assert.Throws<System.Text.Json.JsonException>(() => JsonHelper.FromJson<GameData.Game>(JsonHelper.Wrap("{\"a\":1}")));
    }

    [Fact]
    public async Task Sorting_skips_element_zero_and_puts_each_game_in_its_first_matching_group_only()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        var gd = app.GameData;
        gd.gameInstance = JsonHelper.FromJson<GameData.Game>(JsonHelper.Wrap("""
            [{"Version":"7","category":"ACTION","GameId":"zero"},
             {"Appversion":"1.0","category":"ACTION","GameId":"A1"},
             {"category":"TOP5","GameId":"T1"},
             {"category":"action","GameId":"lower"},
             {"category":"SPORTS","GameId":"S1"}]
            """));
        gd.SortCatalogue();
        Assert.Equal(new[] { "A1", "T1", "lower", "S1" }, gd.gameId);
        Assert.Equal(new[] { "A1" }, gd.actionGameId);
        Assert.Equal(new[] { "T1" }, gd.topGameId);
        Assert.Equal(new[] { "S1" }, gd.sportsGameId);
        Assert.Empty(gd.adventureGameId);
        gd.SortCatalogue();
        Assert.Equal(new[] { "A1", "A1" }, gd.actionGameId);
        foreach (var g in gd.Groups)
            Assert.All(new[] { g.Titles, g.ImagePaths, g.Categories, g.ThumbPaths, g.Urls, g.Orientations }, l => Assert.Equal(g.Ids.Count, l.Count));
    }

    /// <summary>A copy of the demo content whose catalogue is edited, served by its own reference server.</summary>
    internal static string EditedContent(Action<JsonArray> edit)
    {
        var src = Path.Combine(AppContext.BaseDirectory, "content");
        var dst = Path.Combine(Path.GetTempPath(), "tovanta-tests", "content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var path = Path.Combine(dst, "catalogue.json");
        var arr = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        edit(arr);
        File.WriteAllText(path, arr.ToJsonString());
        return dst;
    }
}
