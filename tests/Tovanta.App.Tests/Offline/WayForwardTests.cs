/*
 * Checks that the user always has a next step after a failed connection, a server error or a
 * failed save. The first tests start with a dead probe address and then restore it while the app
 * runs, so that a tap on a tile or on the splash carries on by itself. The server error test puts
 * a scripted server before a real one and changes its answer for the catalogue halfway through.
 * The last test blocks the state file and looks for the log line.
 */
using System.Text;
using Tovanta.App.App;
using Tovanta.App.Platform;
using Tovanta.App.Player;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.App.Tests.Offline;

public class WayForwardTests
{
    [Fact]
    public async Task A_tap_on_an_offline_built_home_once_the_connection_is_back_fetches_the_catalogue_and_opens_the_game()
    {
        await using var first = await AppHarness.StartAsync();
        first.PassSplash();
        Assert.True(first.RunUntilHomeLoaded());
        // Only the probe address is dead, which is enough to make the app build its home from the
        // cache.
        await using var second = await first.RestartAsync(new HarnessOptions { ProbeUrl = "http://127.0.0.1:9/probe" });
        second.PassSplash();
        // The connection comes back without the app being told. It finds out by probing when the
        // tile is tapped.
        second.Settings.ProbeUrl = first.Settings.ProbeUrl;
        var tile = second.GameData.actionButtons[2].Owner;
        // The kept catalogue's address, which the catalogue fetched first then confirms.
        Assert.Equal(first.GameData.actionGameURL[2], tile.GetComponent<GameURL2>()!._gameURL);
        second.Click(tile);
        Assert.True(second.RunUntil(() => second.WebViews.Views.Any(v => v.LoadedUrls.Count > 0)));
        // Single also checks that the view loaded one address only, with no earlier attempt before
        // the catalogue arrived. Unlike the cache-only retry, one tap is enough here.
        Assert.Equal(second.GameData.actionGameURL[2], second.WebViews.Views[^1].LoadedUrls.Single());
        Assert.Equal(0, second.CountUnderCanvas("InternetAlert"));
    }

    [Fact]
    public async Task After_Not_now_on_a_first_offline_start_the_splash_offers_Try_again_which_loads_once_online()
    {
        // Port 0 lets the system pick a free port, so test runs side by side do not collide.
        await using var server = await Tovanta.Server.ReferenceServer.StartAsync(new Tovanta.Server.ReferenceServerOptions { Port = 0, Quiet = true });
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl, ProbeUrl = "http://127.0.0.1:9/probe" });
        app.PassSplash();
        app.Click(app.Get("InternetAlert").FindDeep("Secondary")!);
        app.Frame();
        var again = app.Get("TryAgain");
        // Full opacity matters because the object could be found in the scene while still being
        // invisible.
        Assert.Equal(1f, again.GetComponent<CanvasGroup>()!.Alpha);
        app.Settings.ProbeUrl = server.BaseUrl + "/probe";
        app.Click(again.FindDeep("Button")!);
        Assert.True(app.RunUntilHomeLoaded());
        Assert.Equal(0, app.CountUnderCanvas("InternetAlert"));
    }

    [Fact]
    public async Task A_server_error_after_a_good_probe_says_so_and_a_byte_order_mark_does_not_spoil_the_catalogue()
    {
        // The scripted server in front forwards to it, as a proxy it trusts.
        await using var backing = await Tovanta.Server.ReferenceServer.StartAsync(new Tovanta.Server.ReferenceServerOptions { Port = 0, Quiet = true, TrustedProxies = [System.Net.IPAddress.Loopback] });
        await using var server = new ScriptedServer(backing.BaseUrl);
        // Only the catalogue path is scripted. The probe is passed on to the real server and
        // succeeds, so the app must tell a server fault from a missing connection.
        server.On("/gamesdata.php", ScriptedServer.Respond(503, "text/html", "<html>maintenance</html>"));
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = server.BaseUrl });
        app.PassSplash();
        Assert.True(app.RunUntil(() => app.CountUnderCanvas("InternetAlert") == 1));
        // The heading shows which dialog came up, as both kinds share the object name
        // InternetAlert.
        Assert.Equal("Games unavailable", app.Get("InternetAlert").FindDeep("Heading")!.GetComponent<Text>()!.Content);

        using var http = new HttpClient();
        var body = await http.GetByteArrayAsync(backing.BaseUrl + "/gamesdata.php");
        // Takes the place of the 503 answer. The three bytes EF BB BF go before the real
        // catalogue, and the app must skip them for the JSON to parse.
        server.On("/gamesdata.php", ScriptedServer.Respond(200, "application/json", Encoding.UTF8.GetPreamble().Concat(body).ToArray()));
        app.Click(app.Get("InternetAlert").FindDeep("Primary")!);
        Assert.True(app.RunUntil(() => app.GameData.jsonLoad));
        Assert.NotEmpty(app.GameData.actionGameId);
    }

    [Fact]
    public async Task A_state_file_that_cannot_be_written_is_logged_and_the_app_goes_on()
    {
        await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = "http://127.0.0.1:9" });
        app.Frame();
        // A directory under the temporary file's name makes creating that file fail, whatever
        // rights the test runs with.
        Directory.CreateDirectory(app.StateFilePath + ".tmp");
        app.Db.category = 3;
        app.Db.SaveData();
        Assert.True(app.LogHas("State file not saved"));
        // The file on disk still holds the old category 0 while memory holds 3, so a failed save
        // leaves the previous state whole.
        Assert.Contains("\"category\":0", app.StateFileText);
        Assert.Empty(app.Engine.Exceptions);
    }
}
