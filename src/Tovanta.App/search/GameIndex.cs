using System.Globalization;
using System.Text;

namespace Tovanta.App.Search;

/// <summary>
/// Every game's title folded for matching (no accents, no case, single spaces), searched as the user
/// types. A query that extends the previous one is looked for only among the previous matches, so a
/// keystroke costs the matches, not the catalogue.
/// </summary>
public sealed class GameIndex
{
    private readonly string[] _folded;
    private string _lastQuery = "";
    private List<int> _lastMatches = new();

    public GameIndex(IReadOnlyList<string> titles)
    {
        _folded = new string[titles.Count];
        for (int i = 0; i < titles.Count; i++) _folded[i] = Fold(titles[i]);
    }

    public int Count => _folded.Length;

    /// <summary>
    /// The positions of the titles that hold every word of the query, best first: titles that begin
    /// with the query, then titles with a word beginning with its first word, then the rest, each in
    /// catalogue order. An empty query matches nothing.
    /// </summary>
    public IReadOnlyList<int> Search(string query)
    {
        var q = Fold(query);
        if (q.Length == 0)
        {
            _lastQuery = "";
            _lastMatches = new List<int>();
            return Array.Empty<int>();
        }
        var words = q.Split(' ');
        var matches = new List<int>();
        if (_lastQuery.Length > 0 && q.StartsWith(_lastQuery, StringComparison.Ordinal) && !_lastQuery.EndsWith(' '))
        {
            // Each old word is a prefix of the new word at its place, or is unchanged: the new matches are a subset.
            foreach (var i in _lastMatches) if (HasAll(_folded[i], words)) matches.Add(i);
        }
        else
        {
            for (int i = 0; i < _folded.Length; i++) if (HasAll(_folded[i], words)) matches.Add(i);
        }
        _lastQuery = q;
        _lastMatches = matches;
        return Rank(matches, q, words[0]);
    }

    private static bool HasAll(string title, string[] words)
    {
        foreach (var w in words)
            if (title.IndexOf(w, StringComparison.Ordinal) < 0) return false;
        return true;
    }

    private List<int> Rank(List<int> matches, string q, string first)
    {
        var ranked = new List<int>(matches.Count);
        var wordStart = new List<int>();
        var rest = new List<int>();
        var spacedFirst = " " + first;
        foreach (var i in matches)
        {
            var t = _folded[i];
            if (t.StartsWith(q, StringComparison.Ordinal)) ranked.Add(i);
            else if (t.Contains(spacedFirst, StringComparison.Ordinal)) wordStart.Add(i);
            else rest.Add(i);
        }
        ranked.AddRange(wordStart);
        ranked.AddRange(rest);
        return ranked;
    }

    /// <summary>Lower case without accents, with letters that do not decompose spelled out ("ß" as "ss"), and runs of spaces as one.</summary>
    public static string Fold(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var d = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        bool space = true;
        foreach (var ch in d)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            if (char.IsWhiteSpace(ch) || cat is UnicodeCategory.DashPunctuation or UnicodeCategory.ConnectorPunctuation)
            {
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            space = false;
            switch (ch)
            {
                case 'ß': sb.Append("ss"); continue;
                case 'Æ' or 'æ': sb.Append("ae"); continue;
                case 'Œ' or 'œ': sb.Append("oe"); continue;
                case 'Ø' or 'ø': sb.Append('o'); continue;
                case 'Ł' or 'ł': sb.Append('l'); continue;
                case 'Đ' or 'đ': sb.Append('d'); continue;
                case 'Þ' or 'þ': sb.Append("th"); continue;
                case 'ı': sb.Append('i'); continue;
            }
            sb.Append(char.ToLowerInvariant(ch));
        }
        if (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
        return sb.ToString();
    }
}
