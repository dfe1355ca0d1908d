using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;
using StbImageSharp;

namespace Tovanta.Engine.Graphics;

public sealed record DecodedImage(int Width, int Height, byte[] Pixels);

/// <summary>The size an image's header declares, read without decoding it.</summary>
public readonly record struct ImageHeader(int Width, int Height);

/// <summary>
/// Every image the app reads comes through here: icons, ad creatives, the web view's pictures,
/// screenshots. Skia's native decoders (libpng, libjpeg-turbo, GIF, BMP, WebP) do the work; a format
/// they lack (TGA) falls to the managed stb port. An image larger than the size it is wanted at is
/// shrunk while it is read (a JPEG scaled down inside libjpeg-turbo, then its rows averaged as they
/// come; a PNG by libvips, whose rows stream where Skia's do not), so the memory a decode takes
/// follows the result, not what the file declares: an 8192x8192 icon costs its 4 MB texture and a
/// few rows, not 256 MB.
/// </summary>
public static partial class ImageDecoder
{
    /// <summary>Largest image edge we accept; a bigger one is treated as not an image.</summary>
    public const int MaxEdge = 8192;

    /// <summary>
    /// The longest side of an icon's texture: at least what any screen draws an icon at on a full-HD
    /// window, and 4 MB of pixels at most, whatever size the server's image has.
    /// </summary>
    public const int DefaultMaxSide = 1024;

    /// <summary>
    /// Images that cannot be shrunk as they stream (where libvips is missing or does not read them)
    /// are decoded whole first; past this many pixels (64 MB of RGBA) such an image is treated as not
    /// an image.
    /// </summary>
    public const long WholeDecodeBudget = 4096L * 4096;

    /// <summary>The web view's pictures: an edge past this is not a picture.</summary>
    public const int FrameMaxEdge = 16384;

    /// <summary>Nor is a picture of more pixels than this (a quarter of a gigapixel).</summary>
    public const long FrameMaxPixels = 256L * 1024 * 1024;

    // Rows taken from the decoder at a time when shrinking: few enough to stay small at 8192 wide.
    private const int RowsPerRead = 16;

    /// <summary>The size the header declares, or null when the bytes do not start like an image this reads.</summary>
    public static ImageHeader? Probe(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is not null)
                return codec.Info is { Width: > 0, Height: > 0 } i ? new ImageHeader(i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
        return ManagedProbe(bytes.ToArray());
    }

    /// <summary>Decodes to RGBA at full size, or null when the bytes are not a supported image.</summary>
    public static DecodedImage? TryDecode(ReadOnlySpan<byte> bytes) => TryDecode(bytes, int.MaxValue);

    /// <summary>
    /// Decodes to RGBA with the longest side at most <paramref name="maxSide"/> pixels, keeping the
    /// image's proportions; null when the bytes are not a supported image, are cut off, or are past
    /// the size limit.
    /// </summary>
    public static DecodedImage? TryDecode(ReadOnlySpan<byte> bytes, int maxSide)
    {
        if (bytes.Length < 8) return null;
        maxSide = Math.Max(1, maxSide);
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) return ManagedDecode(bytes.ToArray(), maxSide);
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > MaxEdge || h > MaxEdge) return null;
            if (Math.Max(w, h) <= maxSide) return Whole(codec, w, h, null, acceptCutOff: false);
            return Reduced(codec, bytes, Fit(w, h, maxSide, maxSide), maxSide);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes a whole picture into a buffer from <paramref name="rent"/> (given the bytes it needs,
    /// it may hand back a larger one): for a stream of same-sized pictures that reuse their buffers.
    /// A picture cut short keeps what arrived: the next one follows at once.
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
            if (w <= 0 || h <= 0 || w > FrameMaxEdge || h > FrameMaxEdge || (long)w * h > FrameMaxPixels) return null;
            return Whole(codec, w, h, rent, acceptCutOff: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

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
        return ShrinkTo(img, tw, th);
    }

    /// <summary>An image averaged down to exactly this size; the same image when it is not larger both ways.</summary>
    public static DecodedImage ShrinkTo(DecodedImage img, int tw, int th)
    {
        if (tw <= 0 || th <= 0 || tw > img.Width || th > img.Height || (tw == img.Width && th == img.Height)) return img;
        return ShrinkRows(img.Pixels, img.Width, img.Height, tw, th);
    }

    private static DecodedImage ShrinkRows(ReadOnlySpan<byte> rgba, int w, int h, int tw, int th)
    {
        var box = new BoxShrinker(w, h, tw, th);
        int stride = w * 4;
        for (int y = 0; y < h; y++) box.AddRow(rgba.Slice(y * stride, stride));
        return box.Result();
    }

    private static SKImageInfo Rgba(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private static DecodedImage? Whole(SKCodec codec, int w, int h, Func<int, byte[]>? rent, bool acceptCutOff)
    {
        var info = Rgba(w, h);
        // Every byte is written by a decode that succeeds, so a new buffer need not be cleared first.
        var px = rent?.Invoke(info.BytesSize) ?? GC.AllocateUninitializedArray<byte>(info.BytesSize);
        SKCodecResult r;
        unsafe
        {
            fixed (byte* p = px) r = codec.GetPixels(info, (IntPtr)p);
        }
        return r == SKCodecResult.Success || (acceptCutOff && r == SKCodecResult.IncompleteInput) ? new DecodedImage(w, h, px) : null;
    }

    // Large images that must be decoded whole are shrunk one at a time: each holds up to 64 MB, and a
    // cache of two dozen of them decoded on every core at once would add those up.
    private static readonly Lock WholeGate = new();

    private static DecodedImage? Reduced(SKCodec codec, ReadOnlySpan<byte> bytes, (int W, int H) target, int maxSide)
    {
        // libjpeg-turbo decodes straight to an eighth, a quarter or a half: the nearest at least as large as the target.
        float scale = (float)target.W / codec.Info.Width;
        var scaled = codec.GetScaledDimensions(scale);
        if (scaled.Width < target.W || scaled.Height < target.H || scaled.Width > codec.Info.Width) scaled = codec.Info.Size;
        int w = scaled.Width, h = scaled.Height;

        if (codec.StartScanlineDecode(Rgba(w, h)) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
            return Streamed(codec, w, h, target);
        // A picture of a few screens (an ad creative) is decoded whole and let go at once: quicker than
        // a pipeline, and it leaves no library loaded behind it.
        if ((long)w * h <= ScratchDecodeMaxPixels) return WholeThenShrunk(codec, w, h, target);
        if (Vips.Shrunk(bytes.ToArray(), maxSide) is { } shrunk) return shrunk;

        if ((long)w * h > WholeDecodeBudget) return null;
        lock (WholeGate) return WholeThenShrunk(codec, w, h, target);
    }

    /// <summary>Up to this many pixels (16 MB of RGBA) an image that does not stream is decoded whole to be shrunk.</summary>
    private const long ScratchDecodeMaxPixels = 2048L * 2048;

    // Into memory of its own, freed as soon as the rows are averaged: the collector never sees the
    // whole picture, so its heap does not stay grown by it.
    private static unsafe DecodedImage? WholeThenShrunk(SKCodec codec, int w, int h, (int W, int H) target)
    {
        var info = Rgba(w, h);
        nuint size = (nuint)info.BytesSize64;
        var scratch = (byte*)NativeMemory.Alloc(size);
        try
        {
            if (codec.GetPixels(info, (IntPtr)scratch) != SKCodecResult.Success) return null;
            return ShrinkRows(new ReadOnlySpan<byte>(scratch, checked((int)size)), w, h, target.W, target.H);
        }
        finally { NativeMemory.Free(scratch); }
    }

    private static DecodedImage? Streamed(SKCodec codec, int w, int h, (int W, int H) target)
    {
        var box = new BoxShrinker(w, h, target.W, target.H);
        int stride = w * 4;
        var rows = new byte[stride * Math.Min(RowsPerRead, h)];
        for (int y = 0; y < h;)
        {
            int want = Math.Min(RowsPerRead, h - y), got;
            unsafe
            {
                fixed (byte* p = rows) got = codec.GetScanlines((IntPtr)p, want, stride);
            }
            // Fewer rows than asked: the file ends early, and a cut-off icon is no icon.
            if (got != want) return null;
            for (int r = 0; r < got; r++) box.AddRow(rows.AsSpan(r * stride, stride));
            y += got;
        }
        return box.Result();
    }

    // The managed decoder, for what Skia does not read; kept out of the common path so its assembly
    // loads only when such a file turns up.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ImageHeader? ManagedProbe(byte[] bytes)
    {
        try
        {
            return ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { Width: > 0, Height: > 0 } i ? new ImageHeader(i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DecodedImage? ManagedDecode(byte[] bytes, int maxSide)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        if (info is not { Width: > 0 and <= MaxEdge, Height: > 0 and <= MaxEdge } i) return null;
        bool reduce = Math.Max(i.Width, i.Height) > maxSide;
        if (reduce && (long)i.Width * i.Height > WholeDecodeBudget) return null;
        var r = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (r is null || r.Width <= 0 || r.Height <= 0) return null;
        var img = new DecodedImage(r.Width, r.Height, r.Data);
        return reduce ? Shrink(img, maxSide, maxSide) : img;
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
