using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tovanta.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task Request_log_keeps_every_request_in_the_order_it_came()
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true });
        using var http = new HttpClient();
        string[] paths = ["/probe", "/gamesdata.php", "/games/neon-dash/icon-256.png", "/nope", "/ads/banner?unit=x", "/gamesdata.php"];
        foreach (var path in paths)
            (await http.GetAsync(server.BaseUrl + path)).Dispose();

        Assert.Equal(paths.Select(p => "GET " + p.Split('?')[0]), server.RequestLog);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", server.BaseUrl);
    }

    [Fact]
    public async Task Request_log_and_analytics_batches_keep_only_the_latest_records_in_order()
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true, KeptRecords = 10 });
        using var http = new HttpClient();
        for (int i = 0; i < 25; i++)
        {
            (await http.GetAsync(server.BaseUrl + "/nope/" + i)).Dispose();
            (await http.PostAsync(server.BaseUrl + "/analytics/batch", new StringContent($"[{{\"n\":{i}}}]"))).Dispose();
        }

        var log = server.RequestLog;
        Assert.InRange(log.Count, 9, 10);
        Assert.Equal("POST /analytics/batch", log[^1]);
        Assert.Equal("GET /nope/24", log[^2]);
        var batches = server.AnalyticsBatches;
        Assert.InRange(batches.Count, 9, 10);
        Assert.Equal(Enumerable.Range(25 - batches.Count, batches.Count).Select(i => $"[{{\"n\":{i}}}]"), batches);
    }

    [Fact]
    public async Task Standalone_server_serves_another_content_folder()
    {
        using var content = new TempContent();
        content.Write("catalogue.json", """
            [{"Version":"9"},
             {"Appversion":"2.5","title":"Local One","imagepath":"","category":"ARCADE","categorythumbpath":"","GameURL":"/games/local-one","GameId":"LX1","Orientation":"Portrait"},
             {"title":"Elsewhere","imagepath":"","category":"PUZZLE","categorythumbpath":"","GameURL":"https://games.example.org/x","GameId":"LX2","Orientation":"Landscape"},
             {"title":"No slash","imagepath":"","category":"SPORTS","categorythumbpath":"","GameURL":"games/local-one","GameId":"LX3","Orientation":"Landscape"}]
            """);
        content.Write("games/local-one/index.html", "<!doctype html><canvas></canvas><script src=\"game.js\"></script>");
        content.Write("games/local-one/game.js", "console.log('hi');");
        content.Write("games/local-one/style.css", "body{}");

        var exe = Path.Combine(AppContext.BaseDirectory, "Tovanta.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--urls", "http://127.0.0.1:0", "--content", content.Dir })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            var baseUrl = await ReadBaseUrlAsync(process);
            using var http = new HttpClient();

            var items = JsonDocument.Parse(await http.GetStringAsync(baseUrl + "/gamesdata.php")).RootElement.EnumerateArray().ToList();
            Assert.Equal("9", items[0].GetProperty("Version").GetString());
            Assert.Equal("2.5", items[1].GetProperty("Appversion").GetString());
            Assert.Equal([baseUrl + "/games/local-one", "https://games.example.org/x", baseUrl + "/games/local-one"],
                items.Skip(1).Select(i => i.GetProperty("GameURL").GetString()));

            foreach (var (path, type) in new[] { ("/games/local-one", "text/html"), ("/games/local-one/game.js", "text/javascript"), ("/games/local-one/style.css", "text/css") })
            {
                using var response = await http.GetAsync(baseUrl + path);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
            }
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(baseUrl + "/games/neon-dash")).StatusCode);

            // Stopped as a service manager stops it, so it writes out every line it has.
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            var log = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            Assert.Contains("GET /gamesdata.php -> 200", log);
            Assert.Contains("GET /games/neon-dash -> 404", log);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
    }

    [Fact]
    public async Task Broken_catalogue_file_gives_a_server_error_and_a_log_line_not_a_crash()
    {
        using var content = new TempContent();
        content.Write("catalogue.json", "[{\"Version\":\"1\"}, {\"title\": ");
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { ContentDir = content.Dir, Quiet = true });
        using var http = new HttpClient();

        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(server.BaseUrl + "/gamesdata.php")).StatusCode);
        content.Write("catalogue.json", "[{\"Version\":\"1\"},{\"Appversion\":\"1\",\"GameURL\":\"/games/a\"}]");
        var fixedBody = await http.GetStringAsync(server.BaseUrl + "/gamesdata.php");
        Assert.Contains(server.BaseUrl + "/games/a", fixedBody);
    }

    private static async Task<string> ReadBaseUrlAsync(Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = await process.StandardOutput.ReadLineAsync();
            if (line is null)
                throw new InvalidOperationException("server exited early: " + await process.StandardError.ReadToEndAsync());
            var m = Regex.Match(line, @"on (http://127\.0\.0\.1:\d+)");
            if (m.Success)
                return m.Groups[1].Value;
        }
        throw new TimeoutException("server never printed its address");
    }

    private sealed class TempContent : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("tovanta-content-").FullName;

        public void Write(string relative, string text)
        {
            var path = Path.Combine(Dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }
}
