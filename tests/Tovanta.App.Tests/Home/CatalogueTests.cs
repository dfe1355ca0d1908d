using System.Text;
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

    // Bodies as servers and hand-edited files send them; the one-pass read must take each exactly as
    // the mapper reads the wrapped text, or fail where it fails.
    public static TheoryData<string, byte[]> Bodies => new()
    {
        { "hand-written values", Encoding.UTF8.GetBytes("""
            [{"Version":7,"title":"v"},{"Appversion":true,"title":"First","GameId":"A1","Orientation":null},
             {"title":{"a":[1,{"b":2}]},"GameURL":[1,2],"GameId":-1.5e3,"GameI\u0064":"escaped","gameid":"case"},
             null,{"title":"dup","title":"last wins","Version":"x"}]
            """) },
        { "byte-order mark", Encoding.UTF8.GetBytes("\uFEFF[{\"Version\":\"1\"},{\"Appversion\":\"2\"}]") },
        { "bad UTF-8", [.. "[{\"Version\":\"a"u8, 0xC3, 0x28, .. "\"},{\"title\":\""u8, 0xFF, .. "\"}]"u8] },
        { "empty array", "[]"u8.ToArray() },
        { "html page", "<html>error</html>"u8.ToArray() },
        { "lone object", "{\"a\":1}"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "a number element", "[{},3]"u8.ToArray() },
        { "trailing text", "[{}] x"u8.ToArray() },
        { "unclosed", "[{},{\"title\":\"a\"}"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "nested to the depth limit", Encoding.UTF8.GetBytes("[{\"title\":" + new string('[', 61) + new string(']', 61) + "}]") },
        { "nested past the depth limit", Encoding.UTF8.GetBytes("[{\"title\":" + new string('[', 62) + new string(']', 62) + "}]") },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_one_pass_read_gives_what_the_wrapped_mapping_gives(string what, byte[] body)
    {
        string Dump(GameData.VersionData[] v, GameData.Game[] g) => JsonHelper.ToJson(v) + JsonHelper.ToJson(g);
        string expected, actual;
        var text = Encoding.UTF8.GetString(body.AsSpan().StartsWith("\uFEFF"u8) ? body[3..] : body);
        try { expected = Dump(JsonHelper.FromJson<GameData.VersionData>(JsonHelper.Wrap(text)).Select(v => v ?? new()).ToArray(), JsonHelper.FromJson<GameData.Game>(JsonHelper.Wrap(text)).Select(g => g ?? new()).ToArray()); }
        catch (System.Text.Json.JsonException) { expected = "unreadable"; }
        try { var (v, g) = CatalogueReader.Read(body, readVersions: true); actual = Dump(v!, g); }
        catch (System.Text.Json.JsonException) { actual = "unreadable"; }
        Assert.True(expected == actual, $"{what}: expected {expected}, got {actual}");
        if (actual != "unreadable") Assert.Null(CatalogueReader.Read(body, readVersions: false).Versions);
    }

    [Fact]
    public async Task Entries_with_an_oversized_identifier_title_or_address_are_left_out_with_one_log_line()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        var gd = app.GameData;
        string big = new('x', GameData.MaxFieldLength + 1), edge = new('y', GameData.MaxFieldLength);
        gd.gameInstance = new[]
        {
            new GameData.Game { GameId = "zero" },
            new GameData.Game { category = "ACTION", GameId = big },
            new GameData.Game { category = "ACTION", GameId = "T", title = big },
            new GameData.Game { category = "ACTION", GameId = "U", GameURL = "http://h/" + big },
            new GameData.Game { category = "ACTION", GameId = "edge", title = edge, GameURL = edge, imagepath = big },
            new GameData.Game { category = "ACTION", GameId = "A2" },
        };
        int before = app.Lines.Count(l => l.Contains("left out", StringComparison.Ordinal));
        gd.SortCatalogue();
        Assert.Equal(new[] { "edge", "A2" }, gd.actionGameId);
        Assert.Equal(new[] { "edge", "A2" }, gd.gameId);
        var lines = app.Lines.Where(l => l.Contains("left out", StringComparison.Ordinal)).ToList();
        Assert.Equal(before + 1, lines.Count);
        Assert.Contains("3 entries", lines[^1]);
        Assert.DoesNotContain("xxxx", lines[^1]);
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
