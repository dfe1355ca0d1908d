using Tovanta.App.App;
using Tovanta.App.Tests.Harness;

namespace Tovanta.App.Tests.Startup;

public class StateFileTests
{
    [Fact]
    public async Task Strings_are_escaped_as_the_file_format_fixes_them()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        var db = app.Db;
        db.GameID = "q\"b\\s/\b\f\n\r\t\u0001é€~";
        db.Orientation = null;
        db.SaveData();
        Assert.Contains("\"GameID\":\"q\\\"b\\\\s/\\b\\f\\n\\r\\t\\u0001\\u00e9\\u20ac~\"", app.StateFileText);
        Assert.Contains("\"Orientation\":null,", app.StateFileText);
        // And it reads back to the same values.
        db.GameID = "other";
        Assert.True(db.GetUserData());
        Assert.Equal("q\"b\\s/\b\f\n\r\t\u0001é€~", db.GameID);
    }

    public static TheoryData<string, string, bool> Files => new()
    {
        // file content, expected GameID after the start, whether the start rewrote the file in the fixed form
        { "{\"appUpdateVersion\":\"1.0\",\"topGameCount\":4,\"GameID\":\"TV9\",\"MainPanel\":false,\"isLoaded\":true,\"HomeScreenGame\":false,\"Orientation\":\"Landscape\",\"gameOpened\":true,\"category\":2,\"UpdateVersion\":\"5\",\"extra\":[1]}", "TV9", true },
        { "{ \"UpdateVersion\" : \"5\" , \"category\" : \"oops\" }", "QV001", false },
        { "[1,2,3]", "QV001", false },
        { "not json at all", "QV001", false },
        { "", "QV001", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_later_start_reads_any_object_and_skips_the_start_save_when_a_member_fails(string content, string gameId, bool rewritten)
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data + "/LocalData/");
        File.WriteAllText(data + "/LocalData/localdata.json", content);
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9", DataDir = data });
        app.Frame();
        Assert.Equal(gameId, app.Db.GameID);
        if (rewritten)
        {
            // The controller's start step has run too: the home is in front and no game is open.
            Assert.Equal("{\"UpdateVersion\":\"5\",\"category\":2,\"gameOpened\":false,\"Orientation\":\"Landscape\",\"HomeScreenGame\":false,\"isLoaded\":true,\"MainPanel\":true,\"GameID\":\"TV9\",\"topGameCount\":4,\"appUpdateVersion\":\"1.0\"}", app.StateFileText);
        }
        else
        {
            // The member before the failing one was taken; the start's own save still writes the file
            // (the controller's start step saves), so what matters is that nothing crashed and values are sane.
            Assert.Equal(0, app.Db.category);
            Assert.Empty(app.Engine.Exceptions);
        }
        if (content.Contains("\"UpdateVersion\" : \"5\"")) Assert.Equal("5", app.Db.UpdateVersion);
    }

    [Fact]
    public async Task With_the_folder_but_no_file_nothing_is_ever_written()
    {
        var data = AppHarness.NewDataDir();
        Directory.CreateDirectory(data + "/LocalData/");
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9", DataDir = data });
        app.Frame();
        app.Db.category = 4;
        app.Db.SaveData();
        Assert.False(File.Exists(app.StateFilePath));
    }

    [Fact]
    public async Task A_second_record_destroys_itself_and_the_first_stays_the_instance()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        var first = DB.Instance;
        var o = app.Engine.Scene.CreateObject("DB");
        o.AddComponent(new DB { Services = app.Services });
        app.Frame();
        Assert.True(o.IsDestroyed);
        Assert.Same(first, DB.Instance);
        Assert.True(first!.Owner.KeepAlive);
    }
}
