/*
 * Exports the server's content to a temporary folder, lets nginx serve it and takes the app from
 * its start to an open game. The port is chosen before the export because the export is given the
 * full base address, which the game addresses in the catalogue then begin with; nginx must start
 * on that same port. One game's address is followed from the catalogue to the web view and on to
 * the page nginx returns.
 */
using System.Text.Json;
using Tovanta.App.Tests.Harness;
using Tovanta.Server;

namespace Tovanta.App.Tests.Startup;

/// <summary>The reference server's static export, served by nginx alone, as a CDN would serve it.</summary>
public sealed class StaticExportTests
{
    [Fact]
    public async Task The_app_goes_from_start_to_a_game_against_nginx_serving_the_export()
    {
        var export = Directory.CreateTempSubdirectory("tovanta-export-").FullName;
        try
        {
            var port = NginxSite.FreePort();
            var summary = StaticExport.Run(export, null, $"http://127.0.0.1:{port}", _ => { });
            using var nginx = await NginxSite.StartAsync(export, port);

            // The first array element is not counted as a game, and the summary's count covers
            // just the entries whose address is absolute.
            var games = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(export, "gamesdata.php"))).RootElement.EnumerateArray().Skip(1).ToList();
            Assert.Equal(games.Count(g => g.GetProperty("GameURL").GetString()!.StartsWith("http", StringComparison.Ordinal)), summary.Games);
            var sports = games.First(g => g.GetProperty("category").GetString() == "SPORTS");
            var id = sports.GetProperty("GameId").GetString()!;
            var url = sports.GetProperty("GameURL").GetString()!;
            Assert.StartsWith(nginx.BaseUrl + "/games/", url);

            await using var app = await AppHarness.StartAsync(new HarnessOptions { ServerBase = nginx.BaseUrl, PlayGameId = id });
            app.PassSplash();
            Assert.True(app.RunUntilHomeLoaded(), string.Join("\n", app.Lines.TakeLast(10)));
            Assert.True(app.LogHas("Home icons cached"), string.Join("\n", app.Lines.TakeLast(10)));
            // No tile is clicked: the PlayGameId option alone makes the app open the game.
            Assert.True(app.RunUntil(() => app.WebViews.Views.Count > 0));
            Assert.Equal(url, app.WebViews.Views[^1].CurrentUrl);

            // What the web view would load: nginx's answer at the game's address is the game's page.
            using var http = new HttpClient();
            using var page = await http.GetAsync(url);
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("<canvas", html);
            Assert.Contains($"\"id\":\"{id}\"", html);
        }
        finally
        {
            // The app and nginx are declared inside the try, so both are disposed before the
            // folder they use is deleted.
            Directory.Delete(export, recursive: true);
        }
    }
}
