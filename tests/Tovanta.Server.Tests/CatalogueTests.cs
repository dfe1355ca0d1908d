using System.Text.Json;

namespace Tovanta.Server.Tests;

public sealed class CatalogueTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static readonly string[] Categories = ["ACTION", "ADVENTURE", "ARCADE", "PUZZLE", "SPORTS", "TOP5"];
    private static readonly string[] GameKeys = ["title", "imagepath", "category", "categorythumbpath", "GameURL", "GameId", "Orientation"];

    [Fact]
    public async Task Demo_catalogue_fills_every_row_and_keeps_the_app_format()
    {
        var items = (await fx.Http.JsonAsync(fx.Url("/gamesdata.php"))).EnumerateArray().ToList();

        Assert.Equal("3", items[0].GetProperty("Version").GetString());
        Assert.False(items[0].TryGetProperty("category", out _), "element 0 is the version record, never a game");
        Assert.Equal("1.0", items[1].GetProperty("Appversion").GetString());

        foreach (var item in items)
            foreach (var property in item.EnumerateObject())
                Assert.True(property.Value.ValueKind == JsonValueKind.String, $"{property.Name} is {property.Value.ValueKind}, the app reads strings only");

        var games = items.Skip(1).ToList();
        foreach (var game in games)
            foreach (var key in GameKeys)
                Assert.False(string.IsNullOrEmpty(game.TryGetProperty(key, out var v) ? v.GetString() : null), $"{key} missing in {game}");

        string F(JsonElement g, string key) => g.GetProperty(key).GetString()!;
        Assert.Equal(games.Count, games.Select(g => F(g, "GameId")).Distinct().Count());
        Assert.Equal(games.Count, games.Select(g => F(g, "GameURL")).Distinct().Count());
        Assert.All(games, g => Assert.Contains(F(g, "category"), Categories));
        Assert.All(games, g => Assert.Contains(F(g, "Orientation"), new[] { "Portrait", "Landscape" }));

        foreach (var category in Categories)
        {
            var inCategory = games.Where(g => F(g, "category") == category).ToList();
            Assert.True(inCategory.Count >= 6, $"{category} has {inCategory.Count} games");
            if (category != "TOP5")
                Assert.Equal(["Landscape", "Portrait"], inCategory.Select(g => F(g, "Orientation")).Distinct().Order().ToArray());
        }
    }

    public static TheoryData<bool, string?, string?, string?, string?, string> Origins => new()
    {
        // Proxy trusted, X-Forwarded-Host, X-Forwarded-Proto, Host header, --public-url, expected origin ("" = the server's own base address)
        { true, null, null, null, null, "" },
        { true, "cdn.example.com", "https", null, null, "https://cdn.example.com" },
        { true, "cdn.example.com:8443", null, null, null, "http://cdn.example.com:8443" },
        { true, null, "https", null, null, "https://127.0.0.1:PORT" },
        { true, "edge.example.net, inner.proxy", "https, http", null, null, "https://edge.example.net" },
        { true, "cdn.example.com", null, null, "https://games.example/tv", "https://cdn.example.com/tv" },
        // The client's Host header names no address, trusted proxy or not: a shared cache would pass it on.
        { true, null, null, "games.local:9000", null, "" },
        { false, null, null, "evil.example:666", null, "" },
        { false, null, null, "evil.example:666", "https://games.example", "https://games.example" },
        // From anyone else the forwarded headers are not believed either.
        { false, "evil.example", "https", null, null, "" },
        { false, "evil.example", "https", null, "https://games.example/", "https://games.example" },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public async Task Game_and_ad_addresses_are_absolute_on_the_public_address(bool trusted, string? fwdHost, string? fwdProto, string? host, string? publicUrl, string expected)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions
        {
            Quiet = true,
            TrustedProxies = trusted ? [System.Net.IPAddress.Loopback] : [],
            PublicUrl = publicUrl,
            // Reached under a name of the client's choosing, as a standalone server is.
            LoopbackHostsOnly = false,
        });
        var port = new Uri(server.BaseUrl).Port.ToString();
        expected = expected == "" ? server.BaseUrl : expected.Replace("PORT", port);
        HttpRequestMessage Request(string path)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);
            if (fwdHost is not null) request.Headers.Add("X-Forwarded-Host", fwdHost);
            if (fwdProto is not null) request.Headers.Add("X-Forwarded-Proto", fwdProto);
            if (host is not null) request.Headers.Host = host;
            return request;
        }

        var items = (await fx.Http.JsonAsync(Request("/gamesdata.php"))).EnumerateArray().Skip(1).ToList();

        // The packaged game's page path is left as it is: the app opens it from its own packaged folder.
        var packaged = items.Where(g => IsPackaged(g.GetProperty("GameURL").GetString()!)).ToList();
        Assert.Equal("packaged/star-catch.html", Assert.Single(packaged).GetProperty("GameURL").GetString());
        var served = items.Except(packaged).ToList();
        Assert.All(served, g => Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(expected) + "/games/[a-z0-9-]+$", g.GetProperty("GameURL").GetString()));
        Assert.All(served, g => Assert.StartsWith("/games/", g.GetProperty("imagepath").GetString()));
        var ad = await fx.Http.JsonAsync(Request("/ads/banner?unit=u"));
        Assert.StartsWith(expected + "/ads/creatives/", ad.GetProperty("image").GetString());
    }

    private static bool IsPackaged(string url) => !url.Contains("://", StringComparison.Ordinal);

    [Fact]
    public async Task Every_game_answers_with_a_playable_page_and_two_icons_of_its_own()
    {
        var games = (await fx.Http.JsonAsync(fx.Url("/gamesdata.php"))).EnumerateArray().Skip(1).ToList();
        var iconHashes = new HashSet<string>();
        foreach (var game in games)
        {
            var url = game.GetProperty("GameURL").GetString()!;
            if (IsPackaged(url))
            {
                // Its page, script and picture, as shipped beside the app; its icons resolve against the catalogue's address.
                url = new Uri(new Uri(fx.Url("/gamesdata.php")), url).AbsoluteUri;
                var html = await fx.Http.GetStringAsync(url);
                Assert.Contains("<canvas", html);
                Assert.Contains("<script src=\"star-catch.js\">", html);
                Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html);
                Assert.Contains("star-catch.jpg", await fx.Http.GetStringAsync(url.Replace(".html", ".js")));
                using var jpg = await fx.Http.GetAsync(url.Replace(".html", ".jpg"));
                Assert.Equal("image/jpeg", jpg.Content.Headers.ContentType?.MediaType);
            }
            else foreach (var pageUrl in new[] { url, url + "/" })
            {
                using var page = await fx.Http.GetAsync(pageUrl);
                Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
                Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
                var html = await page.Content.ReadAsStringAsync();
                Assert.Contains("<canvas", html);
                Assert.Contains($"\"id\":\"{game.GetProperty("GameId").GetString()}\"", html);
                Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html); // nothing loaded from elsewhere
            }

            foreach (var size in new[] { 256, 512 })
            {
                using var icon = await fx.Http.GetAsync($"{url}/icon-{size}.png");
                Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
                var bytes = await icon.Content.ReadAsByteArrayAsync();
                Assert.Equal((size, size), Http.PngSize(bytes));
                Assert.True(iconHashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))), $"{url} shares an icon with another game");
            }
        }
    }
}
