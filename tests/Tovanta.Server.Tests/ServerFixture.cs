using System.Text.Json;
using StbImageSharp;

namespace Tovanta.Server.Tests;

/// <summary>One reference server with the bundled demo content, shared by a test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public ReferenceServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync() => Server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true });

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }

    public string Url(string path) => Server.BaseUrl + path;
}

internal static class Http
{
    public static async Task<JsonElement> JsonAsync(this HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static Task<JsonElement> JsonAsync(this HttpClient http, string url) => http.JsonAsync(new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Decodes a PNG for real, so a body that only looks like one fails.</summary>
    public static (int Width, int Height) PngSize(byte[] bytes)
    {
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', "not a PNG signature");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height);
    }
}
