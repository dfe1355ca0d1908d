using StbImageWriteSharp;

namespace Tovanta.Engine.Tests.Harness;

public static class Images
{
    /// <summary>A PNG of the given size whose pixel (x, y) is (x, y, 7, 255).</summary>
    public static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)x; rgba[i + 1] = (byte)y; rgba[i + 2] = 7; rgba[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
