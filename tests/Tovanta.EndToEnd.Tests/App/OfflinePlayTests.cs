/*
 * Runs the app twice on one data directory: first against live local servers until the game's
 * offline copy is reported complete, then with those servers stopped. The second run can only draw
 * on what the first left on disk, so the servers must be gone before it starts. It checks that an
 * unplayed game is refused, that the played one opens with its saves, and that a key press reaches
 * it.
 */
using System.Globalization;
using Tovanta.TestSupport;

namespace Tovanta.EndToEnd.Tests.App;

/// <summary>A web game played once online, then played on a train: its servers gone, from its kept copy.</summary>
[Collection("desktop app")]
public sealed class OfflinePlayTests
{
    [Fact]
    public async Task A_game_played_once_online_plays_offline_with_its_server_stopped_keeps_its_saves_and_takes_input()
    {
        // Both servers are held in plain variables and disposed in the finally, because they must
        // stop midway through the test, not at its end.
        var pages = await PageServer.StartAsync();
        var content = DesktopApp.DemoContentWith(pages.Url("/saves-input"));
        var server = await Tovanta.Server.ReferenceServer.StartAsync(new Tovanta.Server.ReferenceServerOptions
        {
            Port = 0, Quiet = true, ContentDir = content, AdFill = Tovanta.Server.AdFill.None,
        });
        // A new directory makes the first load read ls=0 idb=0; passing it to both runs lets the
        // second read 1 and 1.
        var data = Path.Combine(Path.GetTempPath(), "tovanta-e2e", Guid.NewGuid().ToString("N"));
        var catalogue = server.BaseUrl + "/gamesdata.php";
        try
        {
            // The inner block disposes this app before the servers stop and before the second run
            // opens the same data.
            await using (var online = await DesktopApp.StartUnderAsync("openbox", data,
                "--catalogue", catalogue, "--ad-server", "http://127.0.0.1:9/", "--offline-complete-after", "2", "--play", "TV112"))
            {
                Assert.True(await online.WaitForLine("Game page says: saves ls=0 idb=0", 60), string.Join("\n", online.Lines.TakeLast(30)));
                // Quitting before this line could leave a partial copy, and the offline half would
                // then fail for the wrong reason.
                Assert.True(await online.WaitForLine("Offline copy of TV112 is complete", 30), string.Join("\n", online.Lines.TakeLast(30)));
                online.Run("kill", "-TERM", online.Process.Id.ToString(CultureInfo.InvariantCulture));
                Assert.True(online.Process.WaitForExit(30_000), "the app did not quit on SIGTERM");
            }
        }
        finally
        {
            await server.DisposeAsync();
            await pages.DisposeAsync();
        }

        // Nothing answers now: not the catalogue, not the probe, not the game's own server.
        await using var offline = await DesktopApp.StartUnderAsync("openbox", data, "--catalogue", catalogue, "--ad-server", "http://127.0.0.1:9/");
        Assert.True(await offline.WaitForLine("Offline home: its tiles carry the kept catalogue's games", 60), string.Join("\n", offline.Lines.TakeLast(30)));
        Assert.NotNull(await offline.Where("OfflineBadge"));

        // A game never played is not offered offline.
        offline.Click(await offline.Where("ActionGame2") ?? throw new Xunit.Sdk.XunitException("no ActionGame2"));
        Assert.NotNull(await offline.Where("InternetAlert"));
        // The pause gives a late button time to appear, so the null below does not come from
        // looking too early.
        await Task.Delay(500);
        Assert.Null(await offline.Where("PlayOffline", seconds: 1));
        offline.Click(await offline.Where("Secondary") ?? throw new Xunit.Sdk.XunitException("no Not now"));

        offline.Click(await offline.Where("ActionGame1") ?? throw new Xunit.Sdk.XunitException("no ActionGame1"));
        offline.Click(await offline.Where("PlayOffline") ?? throw new Xunit.Sdk.XunitException("no PlayOffline: " + string.Join("\n", offline.Lines.TakeLast(10))));
        // The same origin in the same profile: the saves of the online play are there.
        Assert.True(await offline.WaitForLine("Game page says: saves ls=1 idb=1", 60), string.Join("\n", offline.Lines.TakeLast(30)));
        Assert.True(await offline.WaitForLine(DesktopApp.PageWindowShown, 60), string.Join("\n", offline.Lines.TakeLast(30)));
        offline.Key("a");
        Assert.True(await offline.WaitForLine("Game page says: keydown a KeyA 65", 30), string.Join("\n", offline.Lines.TakeLast(30)));
    }
}
