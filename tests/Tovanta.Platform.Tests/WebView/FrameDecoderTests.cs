/*
 * Checks that FrameDecoder turns the base64 text of a JSON protocol message into the right pixels,
 * and that bad text does not stop later frames. Each test wraps text with Data, hands it to Submit
 * and then polls Take through Next, since the picture is not expected to be ready when Submit
 * returns. The expected pixels come from decoding the same JPEG directly, so compression loss is
 * the same on both sides.
 */
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;
using Tovanta.Platform.WebView;

namespace Tovanta.Platform.Tests.WebView;

public class FrameDecoderTests
{
    private const int W = 48, H = 32;

    // Red across, green down: a picture decoded from the wrong bytes does not come out equal.
    private static byte[] Jpeg()
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                // The ramps run over the full byte range: x = 0 gives red 0, x = 24 gives 24 * 255
                // / 47 = 130 and x = 47 gives 255.
                rgba[i] = (byte)(x * 255 / (W - 1)); rgba[i + 1] = (byte)(y * 255 / (H - 1)); rgba[i + 2] = 90; rgba[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, W, H, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    // The frame's text as it stands in a protocol message, quotes included.
    private static string Written(string base64, string form) => form switch
    {
        "as sent" => base64,
        // Escapes a JSON writer may use: every slash, and the first few characters by their code.
        "escaped" => string.Concat(base64[..8].Select(c => $"\\u{(int)c:x4}")) + base64[8..].Replace("/", "\\/"),
        // Line breaks, as a mail-style encoder writes them.
        "broken into lines" => string.Join("\\n", base64.Chunk(76).Select(c => new string(c))),
        _ => throw new ArgumentException(form),
    };

    /// <summary>
    /// The text is pasted in unserialized so that its escapes reach the parser exactly as written;
    /// a serializer would escape the backslashes again.
    /// </summary>
    private static JsonElement Data(string written) => JsonDocument.Parse("{\"data\":\"" + written + "\"}").RootElement.GetProperty("data");

    private static async Task<DecodedImage?> Next(FrameDecoder frames)
    {
        DecodedImage? img = null;
        await Eventually.True(() => (img = frames.Take()) is not null, 5);
        return img;
    }

    [Theory]
    [InlineData("as sent")]
    [InlineData("escaped")]
    [InlineData("broken into lines")]
    public async Task A_frame_comes_out_as_its_picture_however_its_text_is_written(string form)
    {
        var jpeg = Jpeg();
        var expected = ImageDecoder.TryDecodeInto(jpeg, n => new byte[n])!;
        using var log = new Log { ToConsole = false };
        var frames = new FrameDecoder(log, new MainThreadQueue());

        frames.Submit(Data(Written(Convert.ToBase64String(jpeg), form)));

        var img = await Next(frames);
        Assert.NotNull(img);
        Assert.Equal((W, H), (img.Width, img.Height));
        // Only the first 48 * 32 * 4 = 6144 bytes are compared, so a pixel buffer longer than the
        // picture is accepted.
        Assert.Equal(expected.Pixels.AsSpan(0, W * H * 4).ToArray(), img.Pixels.AsSpan(0, W * H * 4).ToArray());
    }

    [Fact]
    public async Task Text_that_is_no_picture_is_logged_and_skipped_and_the_next_frame_still_comes()
    {
        var lines = new List<string>();
        using var log = new Log { ToConsole = false };
        // The list is locked here and where it is read, because a line may be logged from a thread
        // other than the test's.
        log.AddSink(l => { lock (lines) lines.Add(l); });
        var frames = new FrameDecoder(log, new MainThreadQueue());

        frames.Submit(Data("bm90IGEgcGljdHVyZQ=="));   // base64, but of text
        frames.Submit(Data("%%% not base64 %%%"));
        frames.Submit(Data(Convert.ToBase64String(Jpeg())));

        var img = await Next(frames);
        Assert.Equal((W, H), (img?.Width, img?.Height));
        // The two bad texts must not leave an empty or repeated frame behind the good one.
        Assert.Null(frames.Take());
        lock (lines) Assert.Equal(2, lines.Count(l => l.Contains("could not be decoded", StringComparison.Ordinal)));
    }
}
