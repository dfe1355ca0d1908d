namespace Tovanta.Engine.Raylib;

/// <summary>
/// A texture's levels of detail laid out one after the other, the largest first, as Raylib uploads
/// them: each level half the one before (rounded down, at least one pixel), down to a single pixel,
/// so the chain is complete whatever the GL's level limit.
/// </summary>
internal static class MipChain
{
    /// <summary>Bytes of RGBA the whole chain takes, and how many levels it has.</summary>
    public static int Bytes(int width, int height, out int levels)
    {
        int bytes = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h * 4;
            levels++;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>Copies the pixels in as the first level and fills each next one with 2x2 averages of the one before.</summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        rgba[..(width * height * 4)].CopyTo(chain);
        int src = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            // A side of one pixel has no neighbour to average with along it.
            int dx = w > 1 ? 4 : 0, dy = h > 1 ? w * 4 : 0;
            for (int y = 0; y < nh; y++)
            {
                int row = src + 2 * y * w * 4;
                int o = dst + y * nw * 4;
                for (int x = 0; x < nw; x++, o += 4)
                {
                    int a = row + 2 * x * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + c] = (byte)((chain[a + c] + chain[a + dx + c] + chain[a + dy + c] + chain[a + dx + dy + c] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }
}
