using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovanta.Engine.Raylib;

// Characters outside the prepared set (a game's title in Cyrillic or Japanese, a search typed in
// Greek) are added to an atlas when text first asks for them: rasterised on a worker from the face's
// own file or an installed face that has them, merged into a new atlas for that size, and swapped
// in at the start of a frame. Until then they draw as Raylib's stand-in, for a frame or two.
internal sealed partial class FontFaces
{
    /// <summary>Set by the backend: raised on the worker once an atlas with new glyphs is ready.</summary>
    public Action? GlyphsReady { get; set; }

    /// <summary>Whether this is the bold face, for the style of the faces that lend it glyphs.</summary>
    public bool Bold { get; set; }

    private readonly HashSet<int>?[] _held = new HashSet<int>?[BaseSizes.Length];
    private readonly HashSet<int>[] _wanted = BaseSizes.Select(_ => new HashSet<int>()).ToArray();
    // Set when the worker of a size is done; null while no worker runs for it.
    private readonly ManualResetEventSlim?[] _jobs = new ManualResetEventSlim?[BaseSizes.Length];
    private readonly Grown?[] _grown = new Grown?[BaseSizes.Length];
    private readonly HashSet<int> _nowhere = new();

    /// <summary>An atlas made with more glyphs, waiting to replace the one drawn.</summary>
    private sealed unsafe class Grown(GlyphInfo* glyphs, int count, Rectangle* recs, Image atlas, List<int> added, List<int> nowhere, List<string> from)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly int Count = count;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly List<int> Added = added, Nowhere = nowhere;
        public readonly List<string> From = from;
    }

    /// <summary>What a swap brought: the characters no installed face has, and the faces that lent some.</summary>
    public readonly record struct Growth(IReadOnlyList<int> Nowhere, IReadOnlyList<string> From);

    // Every character of the prepared set and of the Latin ranges is held already: the common
    // text needs no look-up at all.
    private const int AlwaysHeld = 0x17F;

    private void AskForMissing(int i, string text)
    {
        int k = 0;
        while (k < text.Length && text[k] <= AlwaysHeld) k++;
        if (k == text.Length) return;
        var held = _held[i] ??= new HashSet<int>(SetOf(i));
        bool asked = false;
        foreach (var rune in text.AsSpan(k).EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp <= AlwaysHeld || Rune.IsControl(rune) || cp == Rune.ReplacementChar.Value) continue;
            if (held.Contains(cp) || _nowhere.Contains(cp)) continue;
            asked |= _wanted[i].Add(cp);
        }
        if (asked) StartGrowing(i);
    }

    private unsafe void StartGrowing(int i)
    {
        if (_jobs[i] is not null || _wanted[i].Count == 0 || _atlases[i].Texture.Id == 0) return;
        var wanted = _wanted[i].ToList();
        _wanted[i].Clear();
        var current = _atlases[i];
        string own = Path;
        bool bold = Bold;
        // The worker only reads the drawn atlas's glyph bitmaps; they stay put until its result is swapped in.
        var done = _jobs[i] = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            // Nothing here may take the app down: at worst these characters keep the stand-in.
            try { Volatile.Write(ref _grown[i], Grow(current, i, wanted, own, bold)); }
            catch (Exception) { }
            finally { done.Set(); }
            GlyphsReady?.Invoke();
        }, null);
    }

    private static unsafe Grown Grow(Raylib_cs.Font current, int i, List<int> wanted, string own, bool bold)
    {
        var nowhere = new List<int>();
        var from = new List<string>();
        var parts = new List<(IntPtr Glyphs, int Count)>();
        try
        {
            foreach (var source in GlyphSources.Find(wanted, own, bold, nowhere))
            {
                var cps = source.Codepoints.ToArray();
                GlyphInfo* made;
                fixed (byte* data = source.Data)
                fixed (int* c = cps)
                    made = LoadFontData(data, source.Data.Length, BaseSizes[i], c, cps.Length, FontType.Default);
                if (made is null) { nowhere.AddRange(cps); continue; }
                parts.Add(((IntPtr)made, cps.Length));
                if (!source.Own) from.Add(source.Name);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Faces that cannot be read lend nothing; the characters keep the stand-in.
            foreach (var (part, count) in parts) UnloadFontData((GlyphInfo*)part, count);
            parts.Clear();
            from.Clear();
            nowhere = wanted;
        }
        int added = parts.Sum(p => p.Count);
        int total = current.GlyphCount + added;
        var glyphs = (GlyphInfo*)MemAlloc((uint)(total * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(current.Glyphs, glyphs, current.GlyphCount * sizeof(GlyphInfo), current.GlyphCount * sizeof(GlyphInfo));
        int at = current.GlyphCount;
        var addedCps = new List<int>();
        foreach (var (part, count) in parts)
        {
            var g = (GlyphInfo*)part;
            Buffer.MemoryCopy(g, glyphs + at, count * sizeof(GlyphInfo), count * sizeof(GlyphInfo));
            for (int n = 0; n < count; n++) addedCps.Add(g[n].Value);
            MemFree(g);
            at += count;
        }
        Rectangle* recs = null;
        var atlas = added == 0 ? default : GenImageFontAtlas(glyphs, &recs, total, BaseSizes[i], Padding, 0);
        if (atlas.Data is not null)
        {
            ImageMipmaps(ref atlas);
            AlphaAtlas.KeepAlpha(ref atlas);
        }
        return new Grown(glyphs, total, recs, atlas, addedCps, nowhere, from);
    }

    /// <summary>
    /// Swaps in the atlases made since the last frame (main thread, before the frame measures any
    /// text). Null when nothing changed.
    /// </summary>
    public unsafe Growth? TakeGrown()
    {
        List<int>? nowhere = null;
        List<string>? from = null;
        for (int i = 0; i < BaseSizes.Length; i++)
        {
            var grown = Interlocked.Exchange(ref _grown[i], null);
            if (grown is null) continue;
            _jobs[i] = null;
            (nowhere ??= new()).AddRange(grown.Nowhere.Where(_nowhere.Add));
            var tex = grown.Atlas.Data is null ? default : AlphaAtlas.Upload(grown.Atlas);
            if (grown.Atlas.Data is not null) UnloadImage(grown.Atlas);
            var old = _atlases[i];
            if (tex.Id == 0)
            {
                // Nothing new to draw with: the new glyphs' bitmaps go, the drawn atlas's stay.
                for (int n = old.GlyphCount; n < grown.Count; n++) UnloadImage(grown.Glyphs[n].Image);
                MemFree(grown.Glyphs);
                if (grown.Recs is not null) MemFree(grown.Recs);
                foreach (var cp in grown.Added) if (_nowhere.Add(cp)) nowhere.Add(cp);
            }
            else
            {
                SetTextureFilter(tex, TextureFilter.Trilinear);
                // The new glyph list took over the old one's bitmaps; only the old list and atlas go.
                UnloadTexture(old.Texture);
                MemFree(old.Recs);
                MemFree(old.Glyphs);
                _atlases[i] = old with { GlyphCount = grown.Count, Texture = tex, Recs = grown.Recs, Glyphs = grown.Glyphs };
                (_held[i] ??= new HashSet<int>(SetOf(i))).UnionWith(grown.Added);
                (from ??= new()).AddRange(grown.From);
            }
            StartGrowing(i);
        }
        return nowhere is null ? null : new Growth(nowhere, from ?? new List<string>());
    }

    /// <summary>Lets a worker still adding glyphs finish, and frees what it made; part of disposing.</summary>
    private unsafe void StopGrowing()
    {
        for (int i = 0; i < BaseSizes.Length; i++)
        {
            _jobs[i]?.Wait();
            _jobs[i] = null;
            var grown = Interlocked.Exchange(ref _grown[i], null);
            if (grown is null) continue;
            for (int n = _atlases[i].GlyphCount; n < grown.Count; n++) UnloadImage(grown.Glyphs[n].Image);
            MemFree(grown.Glyphs);
            if (grown.Recs is not null) MemFree(grown.Recs);
            if (grown.Atlas.Data is not null) UnloadImage(grown.Atlas);
        }
    }
}
