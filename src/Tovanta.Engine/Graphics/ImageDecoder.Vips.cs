using NetVips;

namespace Tovanta.Engine.Graphics;

public static partial class ImageDecoder
{
    /// <summary>
    /// libvips, for an image larger than it is wanted that Skia can only decode whole: it decodes PNG
    /// rows as they stream and shrinks them as they come, so memory follows the result. A class of
    /// its own, so the library is loaded (and its threads started) only when such an image turns up,
    /// not by every icon.
    /// </summary>
    private static class Vips
    {
        private static readonly bool Ready = Start();

        // One worker thread and no operation cache: an icon is decoded once, on a thread of its own, and
        // libvips' own pools would otherwise keep hundreds of megabytes after a large image.
        private static bool Start()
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

        // One at a time: each pipeline holds tens of megabytes of its own, and a cache of two dozen
        // 8192-pixel icons decoded on every core at once would add those up.
        private static readonly Lock Gate = new();

        /// <summary>The image shrunk to fit maxSide; null when libvips is missing or does not read it.</summary>
        public static DecodedImage? Shrunk(byte[] bytes, int maxSide)
        {
            if (!Ready) return null;
            lock (Gate)
            {
                try
                {
                    // Read in order as it streams, and a file that ends early fails rather than giving
                    // the rows it had: half an icon is no icon (the thumbnail call alone does not fail).
                    using var source = Image.NewFromBuffer(bytes, access: Enums.Access.Sequential, failOn: Enums.FailOn.Truncated);
                    using var thumb = source.ThumbnailImage(maxSide, height: maxSide, size: Enums.Size.Down);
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
        }
    }
}
