/*
 * Decodes and shrinks gradient pictures, and checks that pixels survive and oversized input is
 * turned away early. Gradient makes the raw RGBA, Png and Jpeg encode it in memory, and Decode
 * hands the bytes to ImageDecoder.TryDecodeInto with a callback that supplies the pixel buffer.
 * The shrinking test passes the result on to ImageDecoder.Shrink and samples one pixel, while the
 * others stop after decoding.
 */
using StbImageWriteSharp;
using Tovanta.Engine.Graphics;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Imaging;

public class ImageShrinkTests
{
    // Red rises left to right, green top to bottom: an average over any box is easy to tell.
    private static byte[] Gradient(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The divisors make the last column and the last row reach 255, so both sides have
                // to be at least 2: a width of 1 would divide by zero.
                rgba[i] = (byte)(x * 255 / (w - 1)); rgba[i + 1] = (byte)(y * 255 / (h - 1)); rgba[i + 2] = 40; rgba[i + 3] = 255;
            }
        return rgba;
    }

    private static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Gradient(w, h), w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] Jpeg(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Gradient(w, h), w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    private static DecodedImage? Decode(byte[] bytes) => ImageDecoder.TryDecodeInto(bytes, n => new byte[n]);

    [Theory]
    [InlineData("png", 3000, 2000, 300, 300, 300, 200)]
    [InlineData("jpeg", 2400, 1200, 500, 500, 500, 250)]
    [InlineData("png within the bound", 120, 80, 500, 500, 120, 80)]
    public void A_picture_shrinks_to_the_bound_with_its_content_averaged(
        string kind, int w, int h, int maxW, int maxH, int expectW, int expectH)
    {
        var whole = Decode(kind.StartsWith("jpeg", StringComparison.Ordinal) ? Jpeg(w, h) : Png(w, h));
        Assert.NotNull(whole);
        var img = ImageDecoder.Shrink(whole, maxW, maxH);
        Assert.Equal((expectW, expectH), (img.Width, img.Height));
        // For the 300 by 200 result this is pixel (150, 50): red is near 255 / 2 = 128 and green
        // near 255 / 4 = 64. The ranges leave room for JPEG loss and rounding.
        int cx = img.Width / 2, cy = img.Height / 4, i = (cy * img.Width + cx) * 4;
        Assert.InRange(img.Pixels[i], 118, 138);          // red half way across
        Assert.InRange(img.Pixels[i + 1], 56, 72);        // green a quarter down
        Assert.InRange(img.Pixels[i + 2], 34, 46);
        Assert.Equal(255, img.Pixels[i + 3]);
    }

    [Fact]
    public void A_small_png_keeps_its_exact_pixels_and_a_rented_buffer_is_used()
    {
        // The picture needs 7 * 5 * 4 = 140 bytes and the buffer has 204, so the pixel array may
        // be longer than the picture and is cut to 140 before comparing.
        var rented = new byte[7 * 5 * 4 + 64];
        var img = ImageDecoder.TryDecodeInto(Png(7, 5), n => n <= rented.Length ? rented : new byte[n]);
        Assert.NotNull(img);
        Assert.Same(rented, img.Pixels);
        Assert.Equal(Gradient(7, 5), img.Pixels.AsSpan(0, 7 * 5 * 4).ToArray());
    }

    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "text", "<!doctype html>"u8.ToArray() },
        { "past the hard edge", Images.PngHeaderClaiming(ImageDecoder.FrameMaxEdge + 1, 16) },
        { "past the hard pixel count", Images.PngHeaderClaiming(16384, 16385) },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Garbage_and_pictures_past_the_limits_are_not_pictures(string what, byte[] bytes)
    {
        // The pixels of a 16384 by 16385 picture would take about 1 GiB, so staying under 16 MiB
        // shows that the header was refused before a pixel buffer was allocated on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Decode(bytes) is null, what);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16L * 1024 * 1024, what);
    }
}
