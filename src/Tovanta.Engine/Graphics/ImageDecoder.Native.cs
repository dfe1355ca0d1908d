using SkiaSharp;

namespace Tovanta.Engine.Graphics;

public static partial class ImageDecoder
{
    /// <summary>
    /// Images up to this many pixels that Skia reads whole are decoded by it: icons and creatives, in a
    /// third to a half of the managed decoder's time. Larger ones, and what Skia does not read or reads
    /// only in part (a cut-off file, a format it lacks), take the managed path as before, so what is
    /// taken for an image does not change.
    /// </summary>
    private const long NativeDecodeMaxPixels = (long)DefaultMaxSide * DefaultMaxSide;

    /// <summary>True when Skia took the bytes: then <paramref name="image"/> is the image, or null when it is none.</summary>
    private static bool TryDecodeNative(byte[] bytes, int maxSide, out DecodedImage? image)
    {
        image = null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) return false;
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > MaxEdge || h > MaxEdge) return true;
            if (Math.Max(w, h) > Math.Max(1, maxSide) || (long)w * h > NativeDecodeMaxPixels) return false;
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Every byte is written by the decode, so the buffer need not be cleared first.
            var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
            SKCodecResult result;
            unsafe
            {
                fixed (byte* p = pixels) result = codec.GetPixels(info, (IntPtr)p);
            }
            if (result != SKCodecResult.Success) return false;
            image = new DecodedImage(w, h, pixels);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
