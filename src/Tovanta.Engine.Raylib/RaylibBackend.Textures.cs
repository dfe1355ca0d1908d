using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Tovanta.Engine.Graphics.Texture2D;

namespace Tovanta.Engine.Raylib;

// Textures: uploads, their owners and their release.
public sealed partial class RaylibBackend
{
    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Generation;
        public bool Mipmapped;
        public bool Streamed;
        public TextureFilter Filter = TextureFilter.Bilinear;
    }

    private GpuTexture? Upload(EngineTexture t, bool minified)
    {
        var gpu = t.BackendHandle as GpuTexture;
        if (gpu is not null && gpu.Generation != _generation) gpu = null; // from a window that is gone
        if (gpu is not null && t.UploadedVersion == t.Version)
        {
            if (minified && !gpu.Mipmapped && !gpu.Streamed)
            {
                // First drawn at its size, now smaller: uploaded again, this time with its levels.
                var again = LoadTexture(t, true);
                if (again.Id == 0) return gpu;
                UnloadTexture(gpu.Texture);
                gpu.Texture = again;
                gpu.Mipmapped = true;
            }
            return gpu;
        }

        if (gpu is not null && gpu.Texture.Width == t.Width && gpu.Texture.Height == t.Height)
        {
            UpdateTexture(gpu.Texture, t.Pixels);
            // A texture that changes is a video-like stream: rebuilding its mipmaps every frame costs
            // more than it shows, so it is sampled from the top level only from now on.
            if (gpu.Mipmapped) { SetTextureFilter(gpu.Texture, TextureFilter.Bilinear); gpu.Mipmapped = false; gpu.Filter = TextureFilter.Bilinear; }
            gpu.Streamed = true;
            t.UploadedVersion = t.Version;
            return gpu;
        }

        if (gpu is not null) UnloadTexture(gpu.Texture);
        var tex = LoadTexture(t, minified);
        if (tex.Id == 0)
        {
            _log?.Info($"Texture of {t.Width}x{t.Height} could not be uploaded; it is not drawn.");
            t.BackendHandle = null;
            t.UploadedVersion = t.Version; // do not retry every frame
            return null;
        }
        gpu = new GpuTexture { Texture = tex, Generation = _generation, Mipmapped = minified };
        t.BackendHandle = gpu;
        t.UploadedVersion = t.Version;
        return gpu;
    }

    // The smaller levels of a texture drawn smaller than it is are averaged here, not by the GL: a
    // software renderer's own mipmap generation stalls the frame for milliseconds per texture (tens
    // for its first), where a box filter of an icon takes a fraction of one. The buffer the levels
    // are laid out in is kept for icon-sized textures, so scrolling icons in allocates nothing.
    private const int KeptMipBufferBytes = 1 << 20;
    private byte[] _mipBuffer = Array.Empty<byte>();

    private Raylib_cs.Texture2D LoadTexture(EngineTexture t, bool withLevels)
    {
        Raylib_cs.Texture2D tex;
        int levels = 1;
        byte[] data = t.Pixels;
        if (withLevels)
        {
            int bytes = MipChain.Bytes(t.Width, t.Height, out levels);
            data = bytes <= KeptMipBufferBytes ? (_mipBuffer.Length >= bytes ? _mipBuffer : _mipBuffer = new byte[bytes]) : new byte[bytes];
            MipChain.Build(t.Pixels, t.Width, t.Height, data);
        }
        unsafe
        {
            fixed (byte* p = data)
            {
                var img = new Image
                {
                    Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = LoadTextureFromImage(img);
            }
        }
        if (tex.Id == 0) return tex;
        SetTextureFilter(tex, withLevels ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Gives the window its icon, in several sizes (square RGBA pixels, alpha not premultiplied) for
    /// the window manager to choose from; the window server keeps its own copy.
    /// </summary>
    public static unsafe void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> sizes)
    {
        var handles = sizes.Select(s => global::System.Runtime.InteropServices.GCHandle.Alloc(s.Rgba, global::System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[sizes.Count];
            for (int i = 0; i < images.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = sizes[i].Size, Height = sizes[i].Size, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Image* p = images) SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    public void Release(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu && gpu.Generation == _generation && !_disposed)
            UnloadTexture(gpu.Texture);
        texture.BackendHandle = null;
        texture.UploadedVersion = -1;
    }
}
