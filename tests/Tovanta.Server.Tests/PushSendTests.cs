using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tovanta.Server.Tests;

public sealed class PushSendTests
{
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("Bearer wrong-token", HttpStatusCode.Unauthorized)]
    [InlineData("Basic c2VjcmV0LXNlbmQtdG9rZW4=", HttpStatusCode.Unauthorized)]
    [InlineData("Bearer secret-send-token", HttpStatusCode.OK)]
    public async Task Sending_a_push_message_needs_the_configured_token(string? authorization, HttpStatusCode expected)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true, PushSendToken = "secret-send-token" });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/push/send")
        {
            Content = new StringContent("{\"from\":\"news@tovanta.example\"}", Encoding.UTF8, "application/json"),
        };
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Without_a_configured_token_each_server_makes_its_own()
    {
        await using var a = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true });
        await using var b = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true });
        Assert.Matches("^[0-9a-f]{32}$", a.PushSendToken);
        Assert.NotEqual(a.PushSendToken, b.PushSendToken);

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", a.PushSendToken);
        using var response = await http.PostAsync(a.BaseUrl + "/push/send", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
