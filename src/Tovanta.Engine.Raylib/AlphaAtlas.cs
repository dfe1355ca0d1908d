using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// A glyph atlas as one byte of coverage per texel. Raylib keeps atlases as grey and alpha, the grey
/// always white: half of every upload, and of the texture, carries nothing. The GL is told to read
/// the single channel as white with that alpha, so text samples exactly as before. Uploading the
/// atlases the first frame draws with is most of what that frame does on a software renderer.
/// </summary>
internal static unsafe partial class AlphaAtlas
{
    /// <summary>Keeps only the alpha of a grey-and-alpha image and its mipmaps, in place; a worker's job.</summary>
    public static void KeepAlpha(ref Image image)
    {
        if (image.Data is null || image.Format != PixelFormat.UncompressedGrayAlpha) return;
        long texels = 0;
        for (int level = 0; level < Math.Max(1, image.Mipmaps); level++)
            texels += (long)Math.Max(1, image.Width >> level) * Math.Max(1, image.Height >> level);
        var data = (byte*)image.Data;
        // Each texel's alpha is its second byte; the one-byte copy never overtakes what it reads.
        for (long t = 0; t < texels; t++) data[t] = data[2 * t + 1];
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Uploads an image <see cref="KeepAlpha"/> made, with its mipmaps; a texture of id 0 when it cannot.</summary>
    public static Texture2D Upload(Image image)
    {
        if (image.Data is null || image.Format != PixelFormat.UncompressedGrayscale) return default;
        uint id = 0;
        glGenTextures(1, &id);
        if (id == 0) return default;
        int levels = Math.Max(1, image.Mipmaps);
        glBindTexture(GL_TEXTURE_2D, id);
        glPixelStorei(GL_UNPACK_ALIGNMENT, 1);
        var data = (byte*)image.Data;
        for (int level = 0; level < levels; level++)
        {
            int w = Math.Max(1, image.Width >> level), h = Math.Max(1, image.Height >> level);
            glTexImage2D(GL_TEXTURE_2D, level, GL_R8, w, h, 0, GL_RED, GL_UNSIGNED_BYTE, data);
            data += (long)w * h;
        }
        int* white = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
        glTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, white);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, levels - 1);
        // As Raylib leaves a texture it loads; the caller picks the filter.
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, GL_REPEAT);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, GL_REPEAT);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_NEAREST);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_NEAREST);
        glBindTexture(GL_TEXTURE_2D, 0);
        return new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
    }

    private const int GL_TEXTURE_2D = 0x0DE1, GL_R8 = 0x8229, GL_RED = 0x1903, GL_UNSIGNED_BYTE = 0x1401, GL_ONE = 1;
    private const int GL_UNPACK_ALIGNMENT = 0x0CF5, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46, GL_TEXTURE_MAX_LEVEL = 0x813D;
    private const int GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_REPEAT = 0x2901;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_NEAREST = 0x2600;

    [LibraryImport("libGL.so.1")]
    private static partial void glGenTextures(int n, uint* textures);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glPixelStorei(int name, int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border,
        int format, int type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteriv(int target, int name, int* values);
}
