using NetVips;
using StbImageSharp;

namespace Tovanta.Engine.Graphics;

public static partial class ImageDecoder
{
    /// <summary>
    /// The longest side of an icon's texture: at least what any screen draws an icon at on a full-HD
    /// window, and 4 MB of pixels at most, whatever size the server's image has.
    /// </summary>
    public const int DefaultMaxSide = 1024;

    /// <summary>
    /// Images whose format cannot be decoded down as it streams are decoded whole first; past this
    /// many pixels (64 MB of RGBA) such an image is treated as not an image.
    /// </summary>
    public const long WholeDecodeBudget = 4096L * 4096;

    private static readonly bool VipsReady = StartVips();

    // One worker thread and no operation cache: an icon is decoded once, on a thread of its own, and
    // libvips' own pools would otherwise keep hundreds of megabytes after a large image.
    private static bool StartVips()
    {
        try
        {
            if (!ModuleInitializer.VipsInitialized) return false;
            NetVips.NetVips.Concurrency = 1;
            Cache.Max = 0;
            Cache.MaxMem = 0;
            Cache.MaxFiles = 0;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// A large image shrunk while it is read, so memory follows the result, not the source: libvips
    /// decodes PNG rows as they stream and JPEG at a reduced scale. Formats it does not read (BMP,
    /// TGA) are decoded whole within <see cref="WholeDecodeBudget"/> and then reduced.
    /// </summary>
    private static DecodedImage? DecodeReduced(byte[] bytes, int width, int height, int maxSide)
    {
        if (VipsReady && DecodeWithVips(bytes, maxSide) is { } shrunk) return shrunk;
        if ((long)width * height > WholeDecodeBudget) return null;
        var r = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (r is null || r.Width <= 0 || r.Height <= 0) return null;
        return BoxReduce(r.Width, r.Height, r.Data, maxSide);
    }

    // Large images are shrunk one at a time: each pipeline holds tens of megabytes of its own, and a
    // cache of two dozen 8192-pixel icons decoded on every core at once would add those up.
    private static readonly Lock VipsGate = new();

    private static DecodedImage? DecodeWithVips(byte[] bytes, int maxSide)
    {
        lock (VipsGate) return DecodeWithVipsAlone(bytes, maxSide);
    }

    private static DecodedImage? DecodeWithVipsAlone(byte[] bytes, int maxSide)
    {
        try
        {
            using var thumb = Image.ThumbnailBuffer(bytes, maxSide, height: maxSide, size: Enums.Size.Down);
            using var srgb = thumb.Colourspace(Enums.Interpretation.Srgb);
            using var rgba = srgb.HasAlpha() ? srgb.Copy() : srgb.Bandjoin(255);
            using var bytes8 = rgba.Cast(Enums.BandFormat.Uchar);
            if (bytes8.Bands != 4 || bytes8.Width <= 0 || bytes8.Height <= 0) return null;
            var pixels = bytes8.WriteToMemory<byte>();
            return pixels.Length == bytes8.Width * bytes8.Height * 4 ? new DecodedImage(bytes8.Width, bytes8.Height, pixels) : null;
        }
        catch (VipsException)
        {
            return null;
        }
    }

    /// <summary>Averages whole blocks of pixels so the longest side is at most maxSide.</summary>
    internal static DecodedImage BoxReduce(int w, int h, byte[] rgba, int maxSide)
    {
        int step = (Math.Max(w, h) + maxSide - 1) / maxSide;
        if (step <= 1) return new DecodedImage(w, h, rgba);
        int ow = Math.Max(1, w / step), oh = Math.Max(1, h / step);
        var output = new byte[ow * oh * 4];
        var sum = new int[4];
        for (int oy = 0; oy < oh; oy++)
            for (int ox = 0; ox < ow; ox++)
            {
                Array.Clear(sum);
                for (int y = oy * step; y < (oy + 1) * step; y++)
                {
                    int row = (y * w + ox * step) * 4;
                    for (int x = 0; x < step * 4; x += 4)
                        for (int c = 0; c < 4; c++) sum[c] += rgba[row + x + c];
                }
                int o = (oy * ow + ox) * 4, n = step * step;
                for (int c = 0; c < 4; c++) output[o + c] = (byte)(sum[c] / n);
            }
        return new DecodedImage(ow, oh, output);
    }
}
