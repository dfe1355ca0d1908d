using Raylib_cs;
using static Raylib_cs.Raylib;


namespace Tovanta.Engine.Raylib;

/// <summary>
/// One typeface rasterised at a few base sizes. Text is drawn from the smallest atlas at least as
/// large as the requested size, so a glyph is never scaled down by more than about half: small text
/// stays sharp and large text is never blown up from a small bitmap.
/// </summary>
internal sealed partial class FontFaces : IDisposable
{
    public static readonly int[] BaseSizes = [24, 48, 96];

    private readonly Raylib_cs.Font[] _atlases;

    public string Path { get; }

    /// <summary>The glyphs the app's texts use: Latin text, punctuation and the symbols of its controls.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// The glyphs of the largest size: Latin-1 only. Large type is headings and marks; a text with
    /// other characters is drawn from the next size down instead, and rasterising the largest size
    /// is most of a face's start-up cost.
    /// </summary>
    public static readonly int[] LargeCodepoints = Codepoints.Where(c => c <= 0xFF).ToArray();

    private static int[] SetOf(int size) => size == BaseSizes.Length - 1 ? LargeCodepoints : Codepoints;

    private static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) set.Add(c); }
        Range(0x20, 0x7E);      // ASCII
        Range(0xA0, 0xFF);      // Latin-1 Supplement
        Range(0x100, 0x17F);    // Latin Extended-A: names in most European languages
        Range(0x2000, 0x206F);  // General Punctuation: dashes, quotes, bullet, ellipsis
        Range(0x20A0, 0x20BF);  // currency signs
        Range(0x2190, 0x2199);  // arrows
        foreach (var c in "™№★☆✕✓✔✖✗☰▶◀▲▼►◄●○■□◆◇♥♡♪♫⚙⌂⟳↻↺↩⏏⇪⋮⋯✦✧✉☎⚑☀☁☂☺☹♠♣♦")
            set.Add(c);
        return set.ToArray();
    }

    // Rasterising the atlases is most of the cost of a face, and needs no window: it starts on
    // worker threads as soon as the face's file is known (before the window opens), one size per
    // work item, and each atlas is uploaded the first time text of its size is drawn or measured, so
    // the first frame waits only for the sizes it uses, if they are not ready by then.
    private static readonly Dictionary<string, Prepared> s_prepared = new();

    private sealed unsafe class Prepared
    {
        public readonly ManualResetEventSlim[] Done = BaseSizes.Select(_ => new ManualResetEventSlim()).ToArray();
        public readonly GlyphInfo*[] Glyphs = new GlyphInfo*[BaseSizes.Length];
        public readonly Image[] Atlases = new Image[BaseSizes.Length];
        public readonly Rectangle*[] Recs = new Rectangle*[BaseSizes.Length];
    }

    private const int Padding = 4;

    // A few glyphs (tall capitals, wide symbols) outgrow the nominal size; Raylib warns for each of
    // them, although they render fine. Its warnings are held back while any atlas is rasterised.
    private static int s_rasterising;
    private static readonly object s_levelLock = new();

    /// <summary>Raylib's own messages from warnings up, or errors only while an atlas is rasterised.</summary>
    public static void QuietRaylib()
    {
        lock (s_levelLock) SetLogLevel();
    }

    private static void SetLogLevel() => SetTraceLogLevel(s_rasterising > 0 ? TraceLogLevel.Error : TraceLogLevel.Warning);

    /// <summary>Starts rasterising a face's atlases in the background; harmless to call again.</summary>
    public static void Prepare(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) return;
        Prepared p;
        lock (s_prepared)
        {
            if (s_prepared.ContainsKey(full)) return;
            s_prepared[full] = p = new Prepared();
        }
        lock (s_levelLock)
        {
            s_rasterising += BaseSizes.Length;
            SetLogLevel();
        }
        // Even reading the file is left to a worker: the caller is on its way to opening the window.
        ThreadPool.UnsafeQueueUserWorkItem(_ => Rasterise(full, p), null);
    }

    private static void Rasterise(string full, Prepared p)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = Array.Empty<byte>(); }
        for (int i = 0; i < BaseSizes.Length; i++)
        {
            // A large size costs the square of a small one: its glyphs are split among more workers.
            int size = i, parts = Math.Max(1, BaseSizes[i] / 16);
            var chunks = new IntPtr[parts];
            int left = parts;
            for (int c = 0; c < parts; c++)
            {
                int part = c;
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    chunks[part] = RasteriseChunk(bytes, size, part, parts);
                    if (Interlocked.Decrement(ref left) == 0) Assemble(p, size, chunks);
                }, null);
            }
        }
    }

    private static (int Start, int Count) ChunkOf(int size, int part, int parts)
    {
        int n = SetOf(size).Length;
        int per = (n + parts - 1) / parts;
        int start = Math.Min(n, part * per);
        return (start, Math.Min(per, n - start));
    }

    private static unsafe IntPtr RasteriseChunk(byte[] bytes, int size, int part, int parts)
    {
        var (start, count) = ChunkOf(size, part, parts);
        if (bytes.Length == 0 || count == 0) return IntPtr.Zero;
        fixed (byte* data = bytes)
        fixed (int* cps = SetOf(size))
            return (IntPtr)LoadFontData(data, bytes.Length, BaseSizes[size], cps + start, count, FontType.Default);
    }

    // The chunks' glyphs, copied in order into one array, make one atlas.
    private static unsafe void Assemble(Prepared p, int i, IntPtr[] chunks)
    {
        try
        {
            int n = SetOf(i).Length;
            bool missing = false;
            for (int c = 0; c < chunks.Length; c++) missing |= chunks[c] == IntPtr.Zero && ChunkOf(i, c, chunks.Length).Count > 0;
            if (missing)
            {
                for (int c = 0; c < chunks.Length; c++)
                    if (chunks[c] != IntPtr.Zero) UnloadFontData((GlyphInfo*)chunks[c], ChunkOf(i, c, chunks.Length).Count);
                return;
            }
            var glyphs = (GlyphInfo*)MemAlloc((uint)(n * sizeof(GlyphInfo)));
            for (int c = 0; c < chunks.Length; c++)
            {
                var (start, count) = ChunkOf(i, c, chunks.Length);
                if (count == 0) continue;
                Buffer.MemoryCopy((void*)chunks[c], glyphs + start, count * sizeof(GlyphInfo), count * sizeof(GlyphInfo));
                MemFree((void*)chunks[c]);
            }
            Rectangle* recs = null;
            p.Atlases[i] = GenImageFontAtlas(glyphs, &recs, n, BaseSizes[i], Padding, 0);
            // The mipmaps are made here, beside the rasterising: made by the GL on the main thread,
            // a software renderer spends longer on them than the whole first frame takes otherwise.
            if (p.Atlases[i].Data is not null)
            {
                ImageMipmaps(ref p.Atlases[i]);
                AlphaAtlas.KeepAlpha(ref p.Atlases[i]);
            }
            p.Glyphs[i] = glyphs;
            p.Recs[i] = recs;
        }
        finally
        {
            p.Done[i].Set();
            lock (s_levelLock)
            {
                s_rasterising--;
                SetLogLevel();
            }
        }
    }

    private readonly Prepared _prepared;
    private readonly bool[] _tried = new bool[BaseSizes.Length];

    private FontFaces(string path, Prepared prepared)
    {
        Path = path;
        _prepared = prepared;
        _atlases = new Raylib_cs.Font[BaseSizes.Length];
    }

    /// <summary>Set once an atlas turned out not to be a font: the file is not one stb_truetype can read.</summary>
    public bool Failed { get; private set; }

    /// <summary>The face of a file, its atlases on their way; null when the file is missing.</summary>
    public static FontFaces? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        var full = System.IO.Path.GetFullPath(path);
        Prepare(full);
        Prepared p;
        lock (s_prepared)
        {
            p = s_prepared[full];
            s_prepared.Remove(full);
        }
        return new FontFaces(full, p);
    }

    /// <summary>
    /// The smallest atlas at least as large as the size that holds every character of the text;
    /// null when the face is not usable.
    /// </summary>
    public Raylib_cs.Font? For(float size, string text)
    {
        int i = 0;
        while (i < BaseSizes.Length - 1 && BaseSizes[i] < size) i++;
        if (i == BaseSizes.Length - 1 && !IsLatin1(text)) i--;
        if (!_tried[i]) Upload(i);
        if (Failed) return null;
        AskForMissing(i, text);
        return _atlases[i];
    }

    private static bool IsLatin1(string text)
    {
        foreach (var ch in text)
            if (ch > 0xFF) return false;
        return true;
    }

    private unsafe void Upload(int i)
    {
        _tried[i] = true;
        // Only the rest of this one size's rasterising, already under way on another core.
        _prepared.Done[i].Wait();
        var p = _prepared;
        bool usable = p.Glyphs[i] is not null && p.Atlases[i].Data is not null;
        var atlas = p.Atlases[i];
        var tex = !usable ? default : atlas.Format == PixelFormat.UncompressedGrayscale ? AlphaAtlas.Upload(atlas) : LoadTextureFromImage(atlas);
        if (p.Atlases[i].Data is not null) UnloadImage(p.Atlases[i]);
        p.Atlases[i] = default;
        if (!usable || tex.Id == 0)
        {
            if (tex.Id != 0) UnloadTexture(tex);
            Failed = true;
            return;
        }
        // Mipmaps (uploaded with the atlas) with trilinear filtering keep glyphs smooth between the base sizes.
        SetTextureFilter(tex, TextureFilter.Trilinear);
        _atlases[i] = new Raylib_cs.Font
        {
            BaseSize = BaseSizes[i], GlyphCount = SetOf(i).Length, GlyphPadding = Padding,
            Texture = tex, Recs = p.Recs[i], Glyphs = p.Glyphs[i],
        };
        p.Glyphs[i] = null;
        p.Recs[i] = null;
    }

    public unsafe void Dispose()
    {
        StopGrowing();
        for (int i = 0; i < BaseSizes.Length; i++)
        {
            if (_atlases[i].Texture.Id != 0) UnloadFont(_atlases[i]);
            _atlases[i] = default;
            // Sizes never drawn: their rasterising may still be finishing; what it made is freed then.
            if (_tried[i]) continue;
            _tried[i] = true;
            var p = _prepared;
            int k = i;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                p.Done[k].Wait();
                if (p.Atlases[k].Data is not null) UnloadImage(p.Atlases[k]);
                if (p.Glyphs[k] is not null) UnloadFontData(p.Glyphs[k], SetOf(k).Length);
                if (p.Recs[k] is not null) MemFree(p.Recs[k]);
            }, null);
        }
    }
}
