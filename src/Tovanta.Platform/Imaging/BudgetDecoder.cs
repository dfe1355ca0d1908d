using SkiaSharp;
using Tovanta.Engine.Graphics;

namespace Tovanta.Platform.Imaging;

/// <summary>
/// The web view's pictures: each decoded whole with Skia's native decoders (its JPEG decoder is the
/// fastest one here) into a reused buffer, and decoded pictures averaged down to the size they are
/// drawn at. Images from the network with no size bound of their own (icons, ad creatives) go
/// through <see cref="ImageDecoder"/>, which shrinks while it streams.
/// </summary>
public static class BudgetDecoder
{
    /// <summary>Images with an edge past this are not images as far as the app is concerned.</summary>
    public const int HardEdge = 16384;

    /// <summary>Nor are images of more pixels than this (a quarter of a gigapixel).</summary>
    public const long HardPixels = 256L * 1024 * 1024;

    /// <summary>The largest size of the same shape inside the bound, never larger than the image.</summary>
    public static (int W, int H) Fit(int w, int h, int maxWidth, int maxHeight)
    {
        double k = Math.Min(1, Math.Min((double)Math.Max(1, maxWidth) / w, (double)Math.Max(1, maxHeight) / h));
        if (k >= 1) return (w, h);
        return (Math.Max(1, (int)Math.Round(w * k)), Math.Max(1, (int)Math.Round(h * k)));
    }

    /// <summary>An image averaged down to fit the bound; the same image when it already fits.</summary>
    public static DecodedImage Shrink(DecodedImage img, int maxWidth, int maxHeight)
    {
        var (tw, th) = Fit(img.Width, img.Height, maxWidth, maxHeight);
        if (tw == img.Width && th == img.Height) return img;
        var box = new BoxShrinker(img.Width, img.Height, tw, th);
        int stride = img.Width * 4;
        for (int y = 0; y < img.Height; y++) box.AddRow(img.Pixels.AsSpan(y * stride, stride));
        return box.Result();
    }

    /// <summary>
    /// Decodes a whole image into a buffer from <paramref name="rent"/> (given the bytes it needs, it may
    /// hand back a larger one): for a stream of same-sized pictures that reuse their buffers.
    /// </summary>
    public static DecodedImage? TryDecodeInto(ReadOnlySpan<byte> bytes, Func<int, byte[]> rent)
    {
        if (bytes.Length < 8) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) return null;
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > HardEdge || h > HardEdge || (long)w * h > HardPixels) return null;
            return Whole(codec, w, h, rent);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static DecodedImage? Whole(SKCodec codec, int w, int h, Func<int, byte[]>? rent = null)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var px = rent?.Invoke(info.BytesSize) ?? new byte[info.BytesSize];
        SKCodecResult r;
        unsafe
        {
            fixed (byte* p = px) r = codec.GetPixels(info, (IntPtr)p);
        }
        return r is SKCodecResult.Success or SKCodecResult.IncompleteInput ? new DecodedImage(w, h, px) : null;
    }

    /// <summary>Averages rows of RGBA pixels into a smaller image as they come, top to bottom.</summary>
    private sealed class BoxShrinker
    {
        private readonly int _w, _h, _tw, _th;
        private readonly int[] _column;      // target column of each source column
        private readonly int[] _columnCount; // source columns per target column
        private readonly long[] _sum;
        private readonly byte[] _out;
        private int _y, _rowsInSum, _targetRow;

        public BoxShrinker(int w, int h, int tw, int th)
        {
            (_w, _h, _tw, _th) = (w, h, tw, th);
            _column = new int[w];
            _columnCount = new int[tw];
            for (int x = 0; x < w; x++) { _column[x] = (int)((long)x * tw / w); _columnCount[_column[x]]++; }
            _sum = new long[tw * 4];
            _out = new byte[tw * th * 4];
        }

        public void AddRow(ReadOnlySpan<byte> row)
        {
            int target = (int)((long)_y * _th / _h);
            if (target != _targetRow) Emit();
            _targetRow = target;
            for (int x = 0; x < _w; x++)
            {
                int s = x * 4, d = _column[x] * 4;
                _sum[d] += row[s]; _sum[d + 1] += row[s + 1]; _sum[d + 2] += row[s + 2]; _sum[d + 3] += row[s + 3];
            }
            _rowsInSum++;
            _y++;
        }

        private void Emit()
        {
            if (_rowsInSum == 0) return;
            int o = _targetRow * _tw * 4;
            for (int x = 0; x < _tw; x++)
            {
                long n = (long)_columnCount[x] * _rowsInSum;
                for (int c = 0; c < 4; c++) _out[o + x * 4 + c] = (byte)((_sum[x * 4 + c] + n / 2) / n);
            }
            Array.Clear(_sum);
            _rowsInSum = 0;
        }

        public DecodedImage Result()
        {
            Emit();
            return new DecodedImage(_tw, _th, _out);
        }
    }
}
