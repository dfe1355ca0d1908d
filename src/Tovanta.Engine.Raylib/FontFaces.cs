using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// One typeface rasterised at a few base sizes. Text is drawn from the smallest atlas at least as
/// large as the requested size, so a glyph is never scaled down by more than about half: small text
/// stays sharp and large text is never blown up from a small bitmap.
/// </summary>
internal sealed class FontFaces : IDisposable
{
    public static readonly int[] BaseSizes = [24, 48, 96];

    private readonly Raylib_cs.Font[] _atlases;

    private FontFaces(string path, Raylib_cs.Font[] atlases) { Path = path; _atlases = atlases; }

    public string Path { get; }

    /// <summary>The glyphs the app's texts use: Latin text, punctuation and the symbols of its controls.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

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

    /// <summary>Loads the face, or returns null when the file is missing or is not a font.</summary>
    public static FontFaces? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        var atlases = new List<Raylib_cs.Font>();
        // A few glyphs (tall capitals, wide symbols) outgrow the nominal size; Raylib warns for
        // each of them, although they render fine.
        SetTraceLogLevel(TraceLogLevel.Error);
        try { return Load(path, atlases); }
        finally { SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    private static FontFaces? Load(string path, List<Raylib_cs.Font> atlases)
    {
        foreach (var size in BaseSizes)
        {
            var f = LoadFontEx(path, size, Codepoints, Codepoints.Length);
            // A file stb_truetype cannot read comes back as Raylib's built-in bitmap font.
            if (f.Texture.Id == 0 || f.Texture.Id == GetFontDefault().Texture.Id || f.GlyphCount < Codepoints.Length / 2)
            {
                foreach (var a in atlases) UnloadFont(a);
                if (f.Texture.Id != 0 && f.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(f);
                return null;
            }
            // Mipmaps with trilinear filtering keep glyphs smooth between the base sizes.
            GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            atlases.Add(f);
        }
        return new FontFaces(path, atlases.ToArray());
    }

    public Raylib_cs.Font For(float size)
    {
        for (int i = 0; i < BaseSizes.Length; i++)
            if (BaseSizes[i] >= size) return _atlases[i];
        return _atlases[^1];
    }

    public void Dispose()
    {
        foreach (var a in _atlases) UnloadFont(a);
    }
}
