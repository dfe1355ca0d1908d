/*
 * Requests /gamesdata.php over real HTTP to check that the body stays the same whichever content
 * coding is negotiated, and that the ETag follows the content of the catalogue file. Each case
 * starts a server of its own, so nothing carries over between cases. The encoding test reads the
 * bytes as they were sent and undoes the compression through Decode; the file test rewrites a
 * catalogue in a temporary folder while the server is running.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json;

namespace Tovanta.Server.Tests;

/// <summary>The catalogue's answer: made once per change of its file, cached by ETag, compressed as the client accepts.</summary>
public sealed class CatalogueAnswerTests
{
    /// <summary>
    /// The first value is the Accept-Encoding sent (null sends none), the second the
    /// Content-Encoding expected (null for an uncompressed body). Brotli wins a tie, as in "gzip,
    /// deflate, br" and "*"; otherwise the higher weight wins, so gzip at 0.5 beats br at 0.2, and
    /// q=0 rules a coding out.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("gzip", "gzip")]
    [InlineData("br", "br")]
    [InlineData("gzip, deflate, br", "br")]
    [InlineData("br;q=0, gzip", "gzip")]
    [InlineData("gzip;q=0.5, br;q=0.2", "gzip")]
    [InlineData("identity", null)]
    [InlineData("*", "br")]
    [InlineData("gzip;q=0, br;q=0", null)]
    public async Task Every_encoding_carries_the_same_catalogue_and_answers_If_None_Match_with_304(string? accept, string? expected)
    {
        await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Quiet = true });
        // Automatic decompression would unpack the body and drop the Content-Encoding and
        // Content-Length headers that the asserts below read.
        using var http = new HttpClient(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });
        var plain = await http.GetByteArrayAsync(server.BaseUrl + "/gamesdata.php");

        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/gamesdata.php");
        if (accept is not null) request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, response.Content.Headers.ContentEncoding.SingleOrDefault());
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
        var etag = response.Headers.ETag!;
        Assert.False(etag.IsWeak);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(plain, Decode(body, expected));
        // The length is that of the compressed bytes; an answer sent without a Content-Length
        // would give null and fail here.
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);

        // The tag of any encoding names the same catalogue; a weak comparison is what If-None-Match asks for.
        foreach (var tag in new[] { etag.Tag, "W/" + etag.Tag, "\"other\", " + etag.Tag, "*" })
        {
            // This request names no Accept-Encoding, so a tag taken from a compressed answer has
            // to match here too.
            using var again = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/gamesdata.php");
            again.Headers.TryAddWithoutValidation("If-None-Match", tag);
            using var notModified = await http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
            Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
            Assert.NotNull(notModified.Headers.ETag);
        }
    }

    [Fact]
    public async Task A_changed_catalogue_file_gets_a_new_answer_and_a_new_ETag()
    {
        var dir = Directory.CreateTempSubdirectory("tovanta-content-").FullName;
        try
        {
            var file = Path.Combine(dir, "catalogue.json");
            File.WriteAllText(file, "[{\"Version\":\"1\"},{\"Appversion\":\"1\",\"GameURL\":\"/games/a\",\"title\":\"Café ☕\"}]");
            await using var server = await ReferenceServer.StartAsync(new ReferenceServerOptions { ContentDir = dir, Quiet = true });
            using var http = new HttpClient();
            using var first = await http.GetAsync(server.BaseUrl + "/gamesdata.php");
            var firstTag = first.Headers.ETag!.Tag;
            var text = await first.Content.ReadAsStringAsync();
            // Only the root-relative GameURL changes, gaining the server's base address; the
            // accented letter and the symbol come through as characters, not as escapes.
            Assert.Equal($"[{{\"Version\":\"1\"}},{{\"Appversion\":\"1\",\"GameURL\":\"{server.BaseUrl}/games/a\",\"title\":\"Café ☕\"}}]", text);

            File.WriteAllText(file, "[{\"Version\":\"2\"},{\"Appversion\":\"1\",\"GameURL\":\"/games/b\"}]");
            // The old tag goes along, so a server still holding the first answer would reply 304
            // instead of the 200 expected.
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/gamesdata.php");
            request.Headers.TryAddWithoutValidation("If-None-Match", firstTag);
            using var second = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);
            Assert.NotEqual(firstTag, second.Headers.ETag!.Tag);
            Assert.Equal("2", JsonDocument.Parse(await second.Content.ReadAsStringAsync()).RootElement[0].GetProperty("Version").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Null means the body came uncompressed; a value other than "gzip" is read as Brotli, the one
    /// other coding the cases expect.
    /// </summary>
    private static byte[] Decode(byte[] body, string? encoding)
    {
        if (encoding is null) return body;
        using var input = new MemoryStream(body);
        using Stream z = encoding == "gzip" ? new GZipStream(input, CompressionMode.Decompress) : new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        z.CopyTo(output);
        return output.ToArray();
    }
}
