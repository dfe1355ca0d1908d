/*
 * Sends requests the server must turn away, beside similar ones it must accept, and checks the
 * status and what was kept. The tests on host names, page origins and the token use the server
 * shared through ServerFixture, while those on body size and registrations start their own with
 * small limits. The shared server's PushSendToken is valid for reading analytics batches, so the
 * tests use it both to gain access and to show that a valid token does not excuse a web page.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tovanta.Server.Tests;

/// <summary>What the server refuses: other sites' names, web pages, oversized bodies, reads without its token.</summary>
public sealed class GuardTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("evil.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("evil.example:PORT", HttpStatusCode.MisdirectedRequest)]
    [InlineData("127.0.0.1.evil.example:PORT", HttpStatusCode.MisdirectedRequest)]
    [InlineData("localhost.evil.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("localhost:PORT", HttpStatusCode.OK)]
    [InlineData("LOCALHOST", HttpStatusCode.OK)]
    [InlineData("127.0.0.1:PORT", HttpStatusCode.OK)]
    [InlineData("127.9.9.9", HttpStatusCode.OK)]
    [InlineData("[::1]:PORT", HttpStatusCode.OK)]
    public async Task The_loopback_server_answers_only_names_of_this_machine(string host, HttpStatusCode expected)
    {
        foreach (var path in new[] { "/gamesdata.php", "/games/neon-dash", "/probe" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, fx.Url(path));
            // Only the header is changed; the connection still goes to the fixture's address, so
            // the name is the one thing under test.
            request.Headers.Host = host.Replace("PORT", new Uri(fx.Server.BaseUrl).Port.ToString());
            using var response = await fx.Http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
    }

    /// <summary>
    /// Covers writes, reads and the OPTIONS preflight a browser sends ahead of some cross-origin
    /// requests; a null body sends no content.
    /// </summary>
    public static TheoryData<string, string, string?> PageRequests => new()
    {
        // Method, path, body
        { "POST", "/analytics/batch", "[{\"event\":\"from a page\"}]" },
        { "POST", "/push/register", null },
        { "POST", "/push/send", "{\"from\":\"a page\"}" },
        { "GET", "/analytics/batches", null },
        { "GET", "/push/poll?token=x&wait=0", null },
        { "OPTIONS", "/analytics/batch", null },
    };

    [Theory]
    [MemberData(nameof(PageRequests))]
    public async Task Requests_from_web_pages_are_refused_with_no_CORS_answer(string method, string path, string? body)
    {
        // The server is shared with the other tests of this class, so the count is compared with
        // its earlier value and not with zero.
        var before = fx.Server.AnalyticsBatches.Count;
        using var request = new HttpRequestMessage(new HttpMethod(method), fx.Url(path));
        request.Headers.TryAddWithoutValidation("Origin", "http://evil.example");
        // With a valid token sent along, the 403 cannot be put down to a missing one.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fx.Server.PushSendToken);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");

        using var response = await fx.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.DoesNotContain(response.Headers, h => h.Key.StartsWith("Access-Control-", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(before, fx.Server.AnalyticsBatches.Count);
    }

    /// <summary>
    /// Null sends no Authorization header, and TOKEN is replaced by the running server's token,
    /// which is not known when the attributes are written.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("Bearer wrong", HttpStatusCode.Unauthorized)]
    [InlineData("Bearer TOKEN", HttpStatusCode.OK)]
    public async Task Reading_the_analytics_batches_needs_the_servers_token(string? authorization, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, fx.Url("/analytics/batches"));
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization.Replace("TOKEN", fx.Server.PushSendToken));
        using var response = await fx.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // The batches posted in these tests are JSON arrays, so a bracket in a refusal would
        // suggest that stored data had slipped into it.
        if (expected != HttpStatusCode.OK) Assert.DoesNotContain("[", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Unchunked, the request states its size in Content-Length; chunked, it states none, so the
    /// server can find the excess only while reading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_past_the_cap_is_refused_with_413_and_nothing_is_kept(bool chunked)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true, MaxBodyBytes = 64 * 1024 });
        using var http = new HttpClient();
        // 100 items of 13 bytes, 99 commas and 2 brackets make 1,401 bytes, well below the cap of
        // 65,536.
        var small = "[" + string.Join(",", Enumerable.Repeat("{\"event\":\"e\"}", 100)) + "]";
        // 2000 items of 102 bytes, 1,999 commas and 2 brackets make 206,001 bytes, about three
        // times the cap.
        var big = "[" + string.Join(",", Enumerable.Repeat("{\"event\":\"" + new string('x', 90) + "\"}", 2000)) + "]";

        foreach (var (body, expected) in new[] { (small, HttpStatusCode.OK), (big, HttpStatusCode.RequestEntityTooLarge) })
        {
            HttpContent content = chunked
                ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)))
                : new StringContent(body, Encoding.UTF8, "application/json");
            // StreamContent sets no content type by itself, unlike StringContent.
            if (chunked) content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/analytics/batch") { Content = content };
            // A memory stream has a known length, so without this flag the client would send
            // Content-Length and the chunked case would test nothing new.
            if (chunked) request.Headers.TransferEncodingChunked = true;
            using var response = await http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }
        Assert.Equal([small.Replace(" ", "")], server.AnalyticsBatches);
    }

    [Fact]
    public async Task A_device_that_names_its_token_keeps_one_registration_and_anonymous_ones_are_bounded()
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true, KeptRegistrations = 5 });
        using var http = new HttpClient();
        // Registers with an empty body and returns the token the server answers with; null
        // registers anonymously, otherwise the held token goes in the query.
        async Task<string> Register(string? held)
        {
            using var response = await http.PostAsync(server.BaseUrl + "/push/register" + (held is null ? "" : "?token=" + held), null);
            return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        }

        var mine = await Register(null);
        server.SendPush(mine, "news", new Dictionary<string, string> { ["n"] = "1" });
        // Ten repeats exceed the bound of 5, so a registration added per call would show up in the
        // list checked next.
        for (var i = 0; i < 10; i++) Assert.Equal(mine, await Register(mine));
        Assert.Equal([mine], server.PushTokens);

        var others = new List<string>();
        for (var i = 0; i < 20; i++) others.Add(await Register(null));
        // Of the 20 newcomers only the last five remain, which also pushes out the first device;
        // both sides are sorted, so the order of PushTokens does not matter.
        Assert.Equal(others[^5..].Order(), server.PushTokens.Order());
        // A device dropped for the bound hears 404 and registers again, as the app's client does.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + $"/push/poll?token={mine}&wait=0")).StatusCode);
        // Presenting a dropped token does not revive it: the server hands out a different one.
        Assert.NotEqual(mine, await Register(mine));
    }
}
