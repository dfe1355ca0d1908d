using System.Buffers.Binary;
using SkiaSharp;

namespace Tovanta.Engine.Raylib;

/// <summary>
/// Finds, for a character a face lacks, an installed face that has it: the face's own file first,
/// then the system's faces, plain sans-serif ones before the rest. Only fonts the rasteriser can
/// read are offered (TrueType or OpenType, on their own or in a collection; not Type 1). Any thread.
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
            if (stream is not null && stream.Length is > 12 and < 64 << 20)
            {
                var bytes = new byte[stream.Length];
                if (stream.Read(bytes, bytes.Length) == bytes.Length)
                    data = IsSingleFont(bytes, 0) ? (index == 0 ? bytes : null) : OneOfCollection(bytes, index);
            }
        }
        s_bytes[face] = data;
        return data;
    }

    // TrueType ("\0\x01\0\0", "true") or OpenType ("OTTO"): what the rasteriser reads at offset 0.
    private static bool IsSingleFont(byte[] b, int at) =>
        at >= 0 && at + 4 <= b.Length &&
        ((b[at] == 0 && b[at + 1] == 1 && b[at + 2] == 0 && b[at + 3] == 0) || (b[at] == 't' && b[at + 1] == 'r' && b[at + 2] == 'u' && b[at + 3] == 'e')
        || (b[at] == 'O' && b[at + 1] == 'T' && b[at + 2] == 'T' && b[at + 3] == 'O'));

    /// <summary>
    /// One font of a collection ("ttcf", as most CJK fonts ship) as a file of its own, which is all
    /// the rasteriser reads: that font's table directory, its offsets moved past itself, put in front
    /// of the whole collection (whose tables the fonts share, at offsets from its start). Null when the
    /// bytes are not a collection that holds that font whole.
    /// </summary>
    internal static byte[]? OneOfCollection(byte[] b, int index)
    {
        if (b.Length < 16 || b[0] != 't' || b[1] != 't' || b[2] != 'c' || b[3] != 'f') return null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > b.Length) return null;
        long at = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12 + 4 * index));
        if (at > b.Length - 12 || !IsSingleFont(b, (int)at)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan((int)at + 4));
        int directory = 12 + 16 * tables;
        if (tables == 0 || at + directory > b.Length) return null;
        var one = new byte[directory + b.Length];
        Array.Copy(b, at, one, 0, directory);
        for (int t = 0; t < tables; t++)
        {
            var record = one.AsSpan(12 + 16 * t);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > b.Length) return null;
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(offset + directory));
        }
        Array.Copy(b, 0, one, directory, b.Length);
        return one;
    }
}
