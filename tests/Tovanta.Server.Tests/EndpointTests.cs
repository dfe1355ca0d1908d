using System.Net;
using System.Text.Json;

namespace Tovanta.Server.Tests;

public sealed class EndpointTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Probe_page_carries_the_marker_within_the_first_80_characters()
    {
        using var response = await fx.Http.GetAsync(fx.Url("/probe"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains("schema.org/WebPage", body[..Math.Min(80, body.Length)]);
    }

    [Fact]
    public async Task Header_echo_lists_custom_headers_escaped_and_is_never_cached()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, fx.Url("/headers"));
        request.Headers.TryAddWithoutValidation("custom_timestamp", "<b>23/12/2026 10:15:03</b> & co");

        using var response = await fx.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoStore);
        Assert.Contains("custom_timestamp:", body);
        Assert.Contains("&lt;b&gt;23/12/2026 10:15:03&lt;/b&gt; &amp; co", body);
        Assert.DoesNotContain("<b>23/12", body);
    }

    [Theory]
    [InlineData("/nope")]
    [InlineData("/games/no-such-game")]
    [InlineData("/games/no-such-game/icon-256.png")]
    [InlineData("/games/neon-dash/missing.js")]
    [InlineData("/games/neon-dash/..%2F..%2Fcatalogue.json")]
    [InlineData("/ads/popup")]
    [InlineData("/ads/creatives/no-such-creative.png")]
    public async Task Unknown_paths_answer_404(string path)
    {
        using var response = await fx.Http.GetAsync(fx.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/store")]
    [InlineData("/more-apps")]
    [InlineData("/privacy")]
    [InlineData("/about")]
    public async Task Menu_pages_are_branded_html(string path)
    {
        using var response = await fx.Http.GetAsync(fx.Url(path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("TOVANTA", await response.Content.ReadAsStringAsync());
    }
}

/// <summary>Ad tests change the server's fill mode, so they get a server of their own.</summary>
public sealed class AdTests : IAsyncLifetime
{
    private readonly ServerFixture _fx = new();

    public Task InitializeAsync() => _fx.InitializeAsync();

    public Task DisposeAsync() => _fx.DisposeAsync();

    [Theory]
    [InlineData("banner", 640, 100)]
    [InlineData("interstitial", 1080, 1920)]
    public async Task Filled_ads_rotate_through_creatives_that_are_real_images(string kind, int width, int height)
    {
        var ids = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var ad = await _fx.Http.JsonAsync(_fx.Url($"/ads/{kind}?unit=tv-{kind}-unit"));
            ids.Add(ad.GetProperty("id").GetString()!);
            var image = ad.GetProperty("image").GetString()!;
            Assert.StartsWith(_fx.Server.BaseUrl + "/", image);
            Assert.Matches("^https?://", ad.GetProperty("click").GetString());
            Assert.Equal((width, height), Http.PngSize(await _fx.Http.GetByteArrayAsync(image)));
        }
        // Three creatives per kind: the fourth answer comes round to the first again.
        Assert.Equal(3, ids.Take(3).Distinct().Count());
        Assert.Equal(ids[0], ids[3]);
    }

    public static TheoryData<AdFill, string?, HttpStatusCode> FillCases => new()
    {
        { AdFill.Normal, null, HttpStatusCode.OK },
        { AdFill.None, null, HttpStatusCode.NoContent },
        { AdFill.Error, null, HttpStatusCode.InternalServerError },
        { AdFill.Slow, null, HttpStatusCode.OK },
        { AdFill.Normal, "none", HttpStatusCode.NoContent },
        { AdFill.Normal, "error", HttpStatusCode.InternalServerError },
        { AdFill.None, "normal", HttpStatusCode.OK },
        { AdFill.Error, "slow", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public async Task Fill_mode_of_the_server_or_the_request_decides_the_answer(AdFill serverFill, string? query, HttpStatusCode expected)
    {
        _fx.Server.AdFill = serverFill;
        using var response = await _fx.Http.GetAsync(_fx.Url("/ads/interstitial?unit=u1" + (query is null ? "" : "&fill=" + query)));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(expected, response.StatusCode);
        switch (expected)
        {
            case HttpStatusCode.OK:
                Assert.StartsWith("tv-interstitial-", JsonDocument.Parse(body).RootElement.GetProperty("id").GetString());
                break;
            case HttpStatusCode.NoContent:
                Assert.Empty(body);
                break;
            default:
                Assert.False(string.IsNullOrWhiteSpace(body));
                break;
        }
    }
}
