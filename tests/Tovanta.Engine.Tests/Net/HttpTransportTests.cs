/*
 * Runs HttpTransport against a loopback server whose request path picks the behaviour: a plain
 * answer, a cut or oversized body, a stall, a compressed body or no answer at all.
 * TransportFixture owns the server, the transport and the main-thread queue, and its Fetch sends a
 * request and drains the queue until the completion has been applied. HttpTransportTests builds a
 * fixture per test and checks status, body, error text and timing through it. ImageDecoderTests
 * needs no network: it feeds generated, damaged and oversized picture bytes straight to
 * ImageDecoder and Texture2D.LoadImage.
 */
using System.Text;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Net;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Net;

/// <summary>One transport over a misbehaving loopback server; the test drains the main-thread queue itself.</summary>
public sealed class TransportFixture : IAsyncDisposable
{
    /// <summary>
    /// RequestChainTests answers its .png paths with the same bytes. A change of size here also
    /// changes the 3 by 2 and the pixel offset that the texture test expects.
    /// </summary>
    public static readonly byte[] Png = Images.Png(3, 2);

    public TransportFixture()
    {
        // The handler refers to Server, which is still unset while this lambda is being built. It
        // is read when a request comes in, and by then the constructor has assigned it.
        Server = new LoopbackServer(async (path, s, ct) =>
        {
            switch (path)
            {
                case "/ok": await LoopbackServer.Respond(s, 200, "fine"); break;
                case "/error": await LoopbackServer.Respond(s, 500, "server fell over"); break;
                case "/missing": await LoopbackServer.Respond(s, 404, ""); break;
                case "/icon.png": await LoopbackServer.Respond(s, 200, Png, "image/png"); break;
                case "/not-an-image": await LoopbackServer.Respond(s, 200, Encoding.UTF8.GetBytes("<html>oops</html>"), "image/png"); break;
                // Ten bytes follow a promise of 100, so the body ends early and the 200 already
                // sent must not count as an answer.
                case "/truncated": await LoopbackServer.Respond(s, 200, new byte[10], declaredLength: 100); break;
                // The declared 5000 is past the 1000-byte limit that the outcome test sets,
                // although just ten bytes are sent.
                case "/declared-too-large": await LoopbackServer.Respond(s, 200, new byte[10], declaredLength: 5000); break;
                case "/chunked": await Chunked(s, "fine, ", "in parts"); break;
                // Either chunk of 600 bytes fits a limit of 1000 and no total is declared, so the
                // excess shows up when the received bytes are added up to 1200.
                case "/chunked-too-large": await Chunked(s, new string('x', 600), new string('y', 600)); break;
                // Waiting on the server's Stopping token, not on time alone, lets the handler end
                // when the server stops.
                case "/silent": await Task.Delay(Timeout.Infinite, Server!.Stopping); break;
                case "/stall-after-headers":
                    // The status and the first six bytes of a declared 5000 get through, so the
                    // client has a valid response whose body then goes quiet.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 5000\r\n\r\n<html>"));
                    await s.FlushAsync();
                    await Task.Delay(Timeout.Infinite, Server!.Stopping);
                    break;
                // Slow in all, but never quiet for long.
                case "/trickle": await ScriptedServer.Chunks(200, "text/plain", TimeSpan.FromMilliseconds(200), "a ", "bod", "y t", "hat", " ke", "eps", " co", "ming")(s, ct); break;
                case "/gzip": await Encoded(s, "gzip", b => new System.IO.Compression.GZipStream(b, System.IO.Compression.CompressionLevel.Optimal)); break;
                case "/br": await Encoded(s, "br", b => new System.IO.Compression.BrotliStream(b, System.IO.Compression.CompressionLevel.Optimal)); break;
                case "/gzip-long": await Encoded(s, "gzip", b => new System.IO.Compression.GZipStream(b, System.IO.Compression.CompressionLevel.Fastest), Long); break;
                // Returning without writing leaves the client with no status line, which has to
                // surface as a network error.
                case "/reset": break;
            }
        }) { OnHead = h => { lock (Heads) Heads.Add(h); } };
        Http = new HttpTransport(Queue, new Log { ToConsole = false }, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// One version entry followed by 400 titles. Every title brings its own leading comma, which
    /// keeps the whole a valid JSON array.
    /// </summary>
    public static readonly string Catalogue = "[{\"Version\":\"3\"}" + string.Concat(Enumerable.Range(0, 400).Select(i => $",{{\"title\":\"Game {i}\"}}")) + "]";

    // The catalogue compressed, as a server does for a client that accepts it; with an ETag.
    private static async Task Encoded(Stream s, string coding, Func<Stream, Stream> compressor, string? text = null)
    {
        var packed = new MemoryStream();
        // The compressor writes its last block when disposed, so it has to be closed before
        // ToArray; a MemoryStream still gives up its bytes after being closed.
        using (var z = compressor(packed)) z.Write(Encoding.UTF8.GetBytes(text ?? Catalogue));
        var body = packed.ToArray();
        // Content-Length counts the compressed bytes. The coding is part of the ETag, so /gzip
        // yields "v3-gzip" with its quotes, which the test rebuilds from the path.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: {coding}\r\nETag: \"v3-{coding}\"\r\nVary: Accept-Encoding\r\nContent-Length: {body.Length}\r\n\r\n"));
        await s.WriteAsync(body);
    }

    // Long enough to be read in several pieces of growing size, none of which may be lost or repeated.
    public static readonly string Long = string.Concat(Enumerable.Range(0, 60_000).Select(i => $"line {i},"));

    /// <summary>
    /// The request heads the server has received. They are added on the server's side under a lock
    /// on the list itself, so a reader has to take the same lock.
    /// </summary>
    public List<string> Heads { get; } = new();

    // A body of no declared length, sent in chunks.
    private static async Task Chunked(Stream s, params string[] parts)
    {
        var text = new StringBuilder("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n");
        // A chunk starts with its byte count in hexadecimal: "fine, " gives 6, and 600 letters
        // give 258. Counting UTF-8 bytes rather than characters keeps the size right for any text.
        foreach (var p in parts) text.Append($"{Encoding.UTF8.GetByteCount(p):x}\r\n{p}\r\n");
        // The chunk of size zero marks the end of the body; without it the client would take the
        // body as cut off.
        text.Append("0\r\n\r\n");
        await s.WriteAsync(Encoding.UTF8.GetBytes(text.ToString()));
        await s.FlushAsync();
    }

    public LoopbackServer Server { get; }
    public MainThreadQueue Queue { get; } = new();
    public HttpTransport Http { get; }

    /// <summary>Sends and drains the queue, as frames would, until the request is done.</summary>
    public WebRequest Fetch(string url, bool texture = false, double timeout = 0)
    {
        // The request completes through the queue, so it can become done only while this loop
        // drains. The 15 s end keeps a lost completion from hanging the test run, and has to stay
        // longer than the slowest case expected to finish.
        var req = Http.Send(new WebRequest(url) { WantTexture = texture, TimeoutSeconds = timeout });
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!req.IsDone && DateTime.UtcNow < end)
        {
            Queue.Drain();
            Thread.Sleep(2);
        }
        Assert.True(req.IsDone, "request did not finish: " + url);
        return req;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so each one gets its own server, queue and
/// transport, and a limit set on Http in one case does not reach another.
/// </summary>
public class HttpTransportTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before it runs the test body.
    /// </summary>
    private TransportFixture _f = null!;

    public Task InitializeAsync() { _f = new TransportFixture(); return Task.CompletedTask; }
    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// An answer that arrives whole is no network error whatever its status, so 500 and 404 keep
    /// their code and body. A failure leaves status 0 and an empty text, even for /truncated, where
    /// a 200 had already been sent.
    /// </summary>
    public static TheoryData<string, bool, long, string> Outcomes => new()
    {
        // path, network error, status, body
        { "/ok", false, 200, "fine" },
        { "/error", false, 500, "server fell over" },
        { "/missing", false, 404, "" },
        { "/truncated", true, 0, "" },
        { "/reset", true, 0, "" },
        // The transport takes bodies of at most 1000 bytes here.
        { "/chunked", false, 200, "fine, in parts" },
        { "/declared-too-large", true, 0, "" },
        { "/chunked-too-large", true, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Only_failures_to_talk_count_as_network_errors(string path, bool networkError, long status, string body)
    {
        _f.Http.MaxBodyBytes = 1000;
        var req = _f.Fetch(_f.Server.Url(path));
        Assert.Equal(networkError, req.IsNetworkError);
        Assert.Equal(status, req.ResponseCode);
        Assert.Equal(body, req.Text);
        // Error is set exactly when the request is a network error, so a 500 leaves it null.
        Assert.Equal(networkError, req.Error is not null);
    }

    [Fact]
    public void A_refused_connection_and_a_bad_address_are_network_errors()
    {
        var refused = _f.Fetch($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x");
        Assert.True(refused.IsNetworkError);
        Assert.Equal(0, refused.ResponseCode);

        // A file address has to come back as a failed request with no bytes, not as the content of
        // a local file.
        var nonsense = _f.Fetch("file:///etc/passwd");
        Assert.True(nonsense.IsNetworkError);
        Assert.Empty(nonsense.Bytes);
    }

    public static TheoryData<string, double, double, string?> Progress => new()
    {
        // path, quiet window (s), total limit (s), what the error says (null: it arrives)
        // 1.4 s in all, never more than 0.2 s quiet: slow but moving, so it arrives.
        { "/trickle", 1, 600, null },
        { "/stall-after-headers", 0.5, 600, "timed out: nothing arrived for 0.5 s" },
        { "/silent", 0.5, 600, "timed out: nothing arrived for 0.5 s" },
        // Moving, but past the limit on the whole request.
        { "/trickle", 1, 0.6, "timed out after 0.6 s in all" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void A_request_fails_when_it_stops_moving_or_passes_the_total_limit_not_when_it_is_slow(string path, double quiet, double total, string? error)
    {
        // The two limits are set in different places: the total on the transport, the quiet window
        // on the request. In the last row the gaps of 0.2 s stay below the window of 1 s, so the
        // total of 0.6 s is what ends it.
        _f.Http.TotalLimit = TimeSpan.FromSeconds(total);
        // Taken before sending, so a failure can be checked for coming too soon: with a window of
        // 1 s and a total of 0.6 s it must take at least 0.55 s, the 0.05 allowing for timer
        // error.
        var started = DateTime.UtcNow;
        var req = _f.Fetch(_f.Server.Url(path), timeout: quiet);
        Assert.Equal(error, req.Error);
        Assert.Equal(error is not null, req.IsNetworkError);
        if (error is null) Assert.Equal("a body that keeps coming", req.Text);
        // It did not give up early: a stall is waited out, a slow body taken whole.
        else Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(Math.Min(quiet, total) - 0.05));
        // A request that timed out must also leave the in-flight count, or the count would never
        // return to zero.
        Assert.Equal(0, _f.Http.InFlight);
    }

    [Theory]
    [InlineData("/gzip")]
    [InlineData("/br")]
    public void A_compressed_answer_arrives_decoded_with_its_etag(string path)
    {
        var req = _f.Fetch(_f.Server.Url(path));
        Assert.False(req.IsNetworkError, req.Error);
        Assert.Equal(TransportFixture.Catalogue, req.Text);
        Assert.Equal($"\"v3-{path[1..]}\"", req.ETag);
        string head;
        // The server adds to the list from its own side, hence the lock. Single also fails if the
        // path was requested twice.
        lock (_f.Heads) head = _f.Heads.Single(h => h.Contains(path, StringComparison.Ordinal));
        var accepted = head.Split("\r\n").Single(l => l.StartsWith("Accept-Encoding:", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("gzip", accepted);
        Assert.Contains("br", accepted);
    }

    [Fact]
    public void A_long_compressed_body_arrives_whole()
    {
        var req = _f.Fetch(_f.Server.Url("/gzip-long"));
        Assert.False(req.IsNetworkError, req.Error);
        // The text is ASCII, so its 648,890 characters equal its bytes and the two lengths in the
        // message can be compared. A plain true or false check keeps the body itself out of the
        // failure output.
        Assert.True(req.Text == TransportFixture.Long, $"{req.Bytes.Length} bytes arrived, {TransportFixture.Long.Length} sent");
    }

    [Fact]
    public void A_texture_arrives_decoded_and_a_non_image_leaves_it_null()
    {
        var icon = _f.Fetch(_f.Server.Url("/icon.png"), texture: true);
        Assert.False(icon.IsNetworkError);
        Assert.Equal(TransportFixture.Png, icon.Bytes);
        Assert.NotNull(icon.Texture);
        Assert.Equal((3, 2), (icon.Texture!.Width, icon.Texture.Height));
        // Pixel (2, 1), counted from the top row, is (2, 1, 7, 255).
        Assert.Equal(new byte[] { 2, 1, 7, 255 }, icon.Texture.Pixels.AsSpan((1 * 3 + 2) * 4, 4).ToArray());

        // The header claims image/png but the body is HTML. The exchange itself worked, so status
        // and text are kept and just the texture is missing.
        var page = _f.Fetch(_f.Server.Url("/not-an-image"), texture: true);
        Assert.False(page.IsNetworkError);
        Assert.Equal(200, page.ResponseCode);
        Assert.Null(page.Texture);
        Assert.Equal("<html>oops</html>", page.Text);
    }

    [Fact]
    public void A_request_changes_only_when_its_completion_is_drained_on_the_main_thread()
    {
        // Fetch would drain the queue, so this test sends by itself and waits without draining,
        // until the worker has finished and its completion is queued.
        var req = _f.Http.Get(_f.Server.Url("/icon.png"), texture: true);
        var end = DateTime.UtcNow.AddSeconds(10);
        while ((_f.Http.InFlight > 0 || _f.Queue.Pending == 0) && DateTime.UtcNow < end) Thread.Sleep(2);

        // Download and decoding are over on the worker; the request is untouched until the drain.
        Assert.Equal(1, _f.Queue.Pending);
        Assert.False(req.IsDone);
        Assert.Null(req.Texture);
        Assert.True(req.KeepWaiting);

        // Draining runs the queued completion on this thread, and that is the step that fills in
        // the request and ends its waiting.
        _f.Queue.Drain();
        Assert.True(req.IsDone);
        Assert.NotNull(req.Texture);
        Assert.False(req.KeepWaiting);
    }

    [Fact]
    public void The_blocking_get_reads_status_and_body_and_throws_when_nobody_listens()
    {
        // A 500 is returned rather than thrown, and the body is read as a stream while the
        // response is still open. The queue plays no part here.
        using (var resp = _f.Http.BlockingGet(_f.Server.Url("/error"), TimeSpan.FromSeconds(5)))
        {
            Assert.Equal(500, resp.StatusCode);
            using var body = new StreamReader(resp.OpenBody());
            Assert.Equal("server fell over", body.ReadToEnd());
        }
        Assert.ThrowsAny<HttpRequestException>(() =>
            _f.Http.BlockingGet($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/probe", TimeSpan.FromSeconds(5)));
        // ThrowsAny accepts derived types, so a TaskCanceledException raised by the deadline
        // passes too.
        Assert.ThrowsAny<OperationCanceledException>(() =>
            _f.Http.BlockingGet(_f.Server.Url("/silent"), TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task The_blocking_get_deadline_covers_a_body_that_stops_after_the_headers()
    {
        var started = DateTime.UtcNow;
        // The read blocks its thread, so it runs on a worker and the test can put its own outer
        // limit around it.
        var read = Task.Run(() =>
        {
            using var resp = _f.Http.BlockingGet(_f.Server.Url("/stall-after-headers"), TimeSpan.FromMilliseconds(800));
            Assert.Equal(200, resp.StatusCode);
            using var body = new StreamReader(resp.OpenBody());
            var buffer = new char[80];
            int n = body.Read(buffer, 0, 80);
            // The first chunk may come back alone; the next read is the one that would wait for ever.
            while (n > 0) n = body.Read(buffer, 0, 80);
        });
        // Were the read not bounded, this would give up after 20 s instead of the deadline ending it.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => read.WaitAsync(TimeSpan.FromSeconds(20)));
        // A TimeoutException would come from WaitAsync, meaning that the outer 20 s ran out and
        // the 800 ms deadline never stopped the read.
        Assert.IsNotType<TimeoutException>(e);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Headers_set_on_the_request_reach_the_server()
    {
        string? seen = null;
        await using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "ok")) { OnHead = h => seen = h };
        // Fetch builds its own WebRequest and offers no way to add a header, so the request is
        // made, sent and drained by hand.
        var req = new WebRequest(server.Url("/h"));
        req.SetRequestHeader("X-Game-Id", "neon-dash");
        _f.Http.Send(req);
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!req.IsDone && DateTime.UtcNow < end) { _f.Queue.Drain(); Thread.Sleep(2); }
        Assert.Equal(200, req.ResponseCode);
        // Header names are case-insensitive in HTTP, so the comparison ignores case.
        Assert.Contains("X-Game-Id: neon-dash", seen, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// The pictures come from the Images helper, so size, colour and damage are known exactly. Refusal
/// shows as null from TryDecode and Probe and as false from LoadImage, not as an exception.
/// </summary>
public class ImageDecoderTests
{
    /// <summary>
    /// The cases fail at different depths. The first 60 bytes of the 64 by 64 PNG still hold its
    /// signature and whole header, so its size can be read but its pixels cannot; MaxEdge + 1
    /// breaks the size rule itself.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", Array.Empty<byte>() },
        { "short", new byte[] { 0x89, 0x50, 0x4E } },
        { "html", Encoding.UTF8.GetBytes("<!doctype html><title>404</title>") },
        { "random", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 % 251)).ToArray() },
        { "cut-off png", Images.Png(64, 64)[..60] },
        { "huge declared png", Images.PngHeaderClaiming(100_000, 100_000) },
        { "just too wide", Images.PngHeaderClaiming(ImageDecoder.MaxEdge + 1, 16) },
        { "a large header with nothing behind it", Images.PngHeaderClaiming(ImageDecoder.MaxEdge, ImageDecoder.MaxEdge) },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Garbage_and_oversized_images_are_refused(string what, byte[] bytes)
    {
        Assert.True(ImageDecoder.TryDecode(bytes) is null, what);
        var texture = Texture2D.SolidColor(Color.White, 2, 2);
        Assert.False(texture.LoadImage(bytes));
        // A refused load must leave the texture as it was: still 2 by 2, with a version of 0. A
        // load that succeeds moves the version to 1, as the last test here shows.
        Assert.Equal((2, 2, 0), (texture.Width, texture.Height, texture.Version));
    }

    // A solid colour in each format, larger than the budget: the result keeps proportions and colour.
    public static TheoryData<string, int, int, int, int> Reduced => new()
    {
        { "png", 8192, 8192, 1024, 1024 },
        { "png", 8192, 64, 1024, 8 },
        { "jpg", 3000, 2000, 1024, 683 },
        { "bmp", 2048, 1024, 1024, 512 },
        { "tga", 2048, 1024, 1024, 512 },
        { "tga", 300, 200, 300, 200 },
        { "png", 300, 200, 300, 200 },
    };

    [Theory]
    [MemberData(nameof(Reduced))]
    public void A_large_image_is_decoded_down_to_the_budget(string format, int w, int h, int ow, int oh)
    {
        // The longer side comes down to the budget and the other follows: 3000 by 2000 gives 1024
        // by 2000 * 1024 / 3000 = 682.7, so 683. A picture already within the budget keeps its
        // size.
        var img = ImageDecoder.TryDecode(Images.Solid(format, w, h, 40, 90, 160), ImageDecoder.DefaultMaxSide);
        Assert.NotNull(img);
        // One pixel of difference is accepted on either side, since decoders may round a scaled
        // side differently.
        Assert.Equal((ow, oh), (img!.Width, img.Height), (a, b) => Math.Abs(a.Item1 - b.Item1) <= 1 && Math.Abs(a.Item2 - b.Item2) <= 1);
        Assert.Equal(img.Width * img.Height * 4, img.Pixels.Length);
        var mid = img.Pixels.AsSpan((img.Height / 2 * img.Width + img.Width / 2) * 4, 4).ToArray();
        // The colour is solid, so averaging cannot change it; the margin of 4 is for lossy JPEG.
        // Formats stored without alpha must come out opaque.
        Assert.All(new[] { (mid[0], 40), (mid[1], 90), (mid[2], 160), (mid[3], 255) }, p => Assert.InRange(p.Item1, p.Item2 - 4, p.Item2 + 4));
    }

    // The header alone gives the size, in every format read, including the one only the managed decoder knows.
    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    [InlineData("bmp")]
    [InlineData("tga")]
    public void The_header_probe_gives_the_size_without_decoding(string format)
    {
        Assert.Equal(new ImageHeader(300, 200), ImageDecoder.Probe(Images.Solid(format, 300, 200, 1, 2, 3)));
        Assert.Null(ImageDecoder.Probe("<!doctype html><title>404</title>"u8));
        // Seven bytes are one short of the PNG signature, so there is no header to read.
        Assert.Null(ImageDecoder.Probe(Images.Png(8, 8)[..7]));
    }

    // Each way a large image is shrunk (rows streamed, scaled in the decoder, decoded whole to a
    // scratch buffer, libvips) refuses a file that ends early rather than showing half an icon.
    [Theory]
    [InlineData("jpg", 3000, 2000)]
    [InlineData("png", 2048, 1024)]
    [InlineData("bmp", 2048, 1024)]
    [InlineData("png", 8192, 8192)]
    public void A_large_image_cut_short_is_no_image(string format, int w, int h)
    {
        var whole = Images.Solid(format, w, h, 40, 90, 160);
        // The whole file has to decode first, so that the null for its first half can be put down
        // to the cut alone.
        Assert.NotNull(ImageDecoder.TryDecode(whole, ImageDecoder.DefaultMaxSide));
        Assert.Null(ImageDecoder.TryDecode(whole[..(whole.Length / 2)], ImageDecoder.DefaultMaxSide));
    }

    // Every layout a PNG may have, with see-through and half-seen pixels: the result is straight
    // (not premultiplied) RGBA, byte for byte what the managed decoder makes of the same file.
    [Theory]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha)]
    [InlineData(StbImageWriteSharp.ColorComponents.RedGreenBlue)]
    [InlineData(StbImageWriteSharp.ColorComponents.GreyAlpha)]
    [InlineData(StbImageWriteSharp.ColorComponents.Grey)]
    public void A_png_decodes_to_the_same_straight_rgba_whichever_decoder_reads_it(StbImageWriteSharp.ColorComponents layout)
    {
        // Both sides are odd, so a decoder that rounded the row length up to an aligned step would
        // shift the pixels and fail the comparison.
        const int w = 61, h = 37;
        // Bytes per pixel in the source, which must match the layout given to the writer or it
        // would read rows at the wrong step.
        int n = layout switch { StbImageWriteSharp.ColorComponents.Grey => 1, StbImageWriteSharp.ColorComponents.GreyAlpha => 2, StbImageWriteSharp.ColorComponents.RedGreenBlue => 3, _ => 4 };
        var src = new byte[w * h * n];
        // 29 shares no factor with 256, so the bytes run through all 256 values before repeating.
        // The first RGBA pixel gets alpha 3 * 29 = 87, which would expose premultiplied colour.
        for (int i = 0; i < src.Length; i++) src[i] = (byte)(i * 29 % 256);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(src, w, h, layout, ms);
        var png = ms.ToArray();

        var img = ImageDecoder.TryDecode(png, ImageDecoder.DefaultMaxSide);
        var managed = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.NotNull(img);
        Assert.Equal((w, h), (img!.Width, img.Height));
        Assert.Equal(managed.Data, img.Pixels);
    }

    [Fact]
    public void A_real_png_decodes_to_rgba_top_row_first()
    {
        var img = ImageDecoder.TryDecode(Images.Png(5, 4));
        Assert.NotNull(img);
        Assert.Equal((5, 4), (img!.Width, img.Height));
        // This is the last pixel, (4, 3), at offset (3 * 5 + 4) * 4 = 76, and it holds its own
        // coordinates. Rows read bottom first would show 0 in place of 3.
        Assert.Equal(new byte[] { 4, 3, 7, 255 }, img.Pixels.AsSpan((3 * 5 + 4) * 4, 4).ToArray());

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Images.Png(5, 4)));
        Assert.Equal((5, 4, 1), (texture.Width, texture.Height, texture.Version));
    }
}
