using SkiaSharp;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Finds, for a character a face lacks, an installed face that has it: the face's own file first,
/// then the system's faces, plain sans-serif ones before the rest. Only files the rasteriser can
/// read are offered (single TrueType or OpenType fonts, not collections or Type 1). Any thread.
/// </summary>
internal static class GlyphSources
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, SKTypeface?> s_files = new();
    private static List<Candidate>? s_system;
    // The bytes of a face, once read; null when the rasteriser cannot read its format.
    private static readonly Dictionary<SKTypeface, byte[]?> s_bytes = new(ReferenceEqualityComparer.Instance);

    private sealed record Candidate(string Family, SKTypeface Regular, SKTypeface Bold);

    /// <summary>A face's file and the characters to take from it; <paramref name="Own"/> for the face's own file.</summary>
    public sealed record Source(string Name, byte[] Data, List<int> Codepoints, bool Own);

    /// <summary>
    /// Splits <paramref name="codepoints"/> among the faces that have them, the face in
    /// <paramref name="ownFile"/> first; what no face has goes to <paramref name="nowhere"/>.
    /// </summary>
    public static List<Source> Find(IEnumerable<int> codepoints, string ownFile, bool bold, List<int> nowhere)
    {
        var sources = new Dictionary<SKTypeface, Source>(ReferenceEqualityComparer.Instance);
        lock (s_lock)
        {
            var own = Own(ownFile);
            foreach (var cp in codepoints)
            {
                var face = own is not null && own.ContainsGlyph(cp) ? own : System(cp, bold);
                if (face is null) { nowhere.Add(cp); continue; }
                if (!sources.TryGetValue(face, out var source))
                {
                    var data = Readable(face);
                    if (data is null) { nowhere.Add(cp); continue; }
                    sources[face] = source = new Source(face.FamilyName, data, new List<int>(), face == own);
                }
                source.Codepoints.Add(cp);
            }
        }
        return sources.Values.ToList();
    }

    private static SKTypeface? Own(string file)
    {
        if (!s_files.TryGetValue(file, out var face)) s_files[file] = face = SKTypeface.FromFile(file);
        return face;
    }

    private static SKTypeface? System(int cp, bool bold)
    {
        s_system ??= Enumerate();
        foreach (var c in s_system)
        {
            var face = bold ? c.Bold : c.Regular;
            if (face.ContainsGlyph(cp) && Readable(face) is not null) return face;
        }
        return null;
    }

    private static List<Candidate> Enumerate()
    {
        var list = new List<Candidate>();
        var fonts = SKFontManager.Default;
        foreach (var family in fonts.FontFamilies)
        {
            var regular = fonts.MatchFamily(family, SKFontStyle.Normal);
            if (regular is null) continue;
            list.Add(new Candidate(family, regular, fonts.MatchFamily(family, SKFontStyle.Bold) ?? regular));
        }
        // Plain sans-serif faces sit best beside the app's own; then the rest, in the system's order.
        static int Rank(string f) =>
            f.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !f.Contains("Mono", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        return list.OrderBy(c => Rank(c.Family)).ToList();
    }

    private static byte[]? Readable(SKTypeface face)
    {
        if (s_bytes.TryGetValue(face, out var known)) return known;
        byte[]? data = null;
        using (var stream = face.OpenStream(out int index))
        {
            if (stream is not null && index == 0 && stream.Length is > 12 and < 64 << 20)
            {
                var bytes = new byte[stream.Length];
                if (stream.Read(bytes, bytes.Length) == bytes.Length && IsSingleFont(bytes)) data = bytes;
            }
        }
        s_bytes[face] = data;
        return data;
    }

    // TrueType ("\0\x01\0\0", "true") or OpenType ("OTTO"): what the rasteriser reads at offset 0.
    private static bool IsSingleFont(byte[] b) =>
        (b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) || (b[0] == 't' && b[1] == 'r' && b[2] == 'u' && b[3] == 'e')
        || (b[0] == 'O' && b[1] == 'T' && b[2] == 'T' && b[3] == 'O');
}
