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

    /// <summary>A PNG signature and an IHDR chunk declaring the size, followed by nothing that could back it.</summary>
    public static byte[] PngHeaderClaiming(uint width, uint height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BitConverter.GetBytes(width).Reverse());
        b.AddRange(BitConverter.GetBytes(height).Reverse());
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        b.AddRange(new byte[64]);
        return b.ToArray();
    }

    /// <summary>An image of one colour in the given format ("png", "jpg", "bmp" or "tga").</summary>
    public static byte[] Solid(string format, int w, int h, byte r, byte g, byte b)
    {
        if (format == "png") return StreamedPng(w, h, r, g, b);
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case "jpg": writer.WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, ms, 90); break;
            case "tga": writer.WriteTga(rgb, w, h, ColorComponents.RedGreenBlue, ms); break;
            default: writer.WriteBmp(rgb, w, h, ColorComponents.RedGreenBlue, ms); break;
        }
        return ms.ToArray();
    }

    /// <summary>A one-colour RGB PNG written row by row, so even 8192x8192 costs one row of memory.</summary>
    private static byte[] StreamedPng(int w, int h, byte r, byte g, byte b)
    {
        var row = new byte[1 + w * 3];
        for (int i = 1; i < row.Length; i += 3) { row[i] = r; row[i + 1] = g; row[i + 2] = b; }
        var idat = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < h; y++) z.Write(row);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2;
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), data) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint c, ReadOnlySpan<byte> bytes)
    {
        foreach (var x in bytes)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c;
    }
}
