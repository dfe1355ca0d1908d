namespace Tovanta.Engine.Graphics;

/// <summary>
/// A texture whose pixels stay readable in memory (RGBA, row 0 at the top). The backend uploads it
/// lazily on the main thread the first time it is drawn, and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }

    /// <summary>Raised each time the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Every pixel is fully opaque (a video frame, say): what it is drawn over need not be drawn.</summary>
    public bool Opaque { get; set; }

    /// <summary>Owned by the backend: its handle of the uploaded copy.</summary>
    public object? BackendHandle { get; set; }
    public int UploadedVersion { get; set; } = -1;

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Copies the first width x height x 4 bytes in, keeping this texture's own buffer when the size is unchanged.</summary>
    public void CopyPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int n = width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < n) throw new ArgumentException("pixel buffer does not match the size");
        if (Pixels.Length != n) Pixels = new byte[n];
        rgba[..n].CopyTo(Pixels);
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>
    /// Decodes PNG, JPEG, BMP, GIF or TGA bytes into this texture, which takes the image's size.
    /// Returns false and leaves the texture as it was when the bytes are not an image.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        var img = ImageDecoder.TryDecode(bytes);
        if (img is null) return false;
        SetPixels(img.Width, img.Height, img.Pixels);
        return true;
    }

    public static Texture2D SolidColor(Color c, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = c.R; t.Pixels[i + 1] = c.G; t.Pixels[i + 2] = c.B; t.Pixels[i + 3] = c.A;
        }
        return t;
    }
}
