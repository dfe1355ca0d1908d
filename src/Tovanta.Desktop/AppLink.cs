using System.Text;
using System.Text.RegularExpressions;
using Tovanta.App.Catalogue;

namespace Tovanta.Desktop;

/// <summary>
/// A tovanta:// link, as a browser or the desktop hands it to the command: tovanta://play/GAMEID,
/// tovanta://search/TEXT or tovanta://category/NAME. A link comes from any web page, so only a known
/// verb with a well-formed value is taken; nothing in it is ever resolved as a path, a URL or a command.
/// </summary>
public sealed partial record AppLink(string Verb, string Value)
{
    public const string Scheme = "tovanta:";
    public const string Play = "play", Search = "search", Category = "category";
    private const int MaxLength = 2048, MaxSearch = 100;

    /// <summary>A category's name in a link is its title in lower case: action, adventure, arcade, puzzle, sports.</summary>
    public static readonly IReadOnlyDictionary<string, IconRowKind> Categories =
        GameCategory.All.ToDictionary(c => c.Title.ToLowerInvariant(), c => c.Kind, StringComparer.Ordinal);

    /// <summary>Whether a command-line argument is meant as a link (well-formed or not).</summary>
    public static bool LooksLikeLink(string arg) => arg.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>The link, or null with <paramref name="why"/> saying in a few words what is wrong with it.</summary>
    public static AppLink? Parse(string link, out string why)
    {
        why = "";
        if (link.Length > MaxLength) { why = $"it is {link.Length} characters long"; return null; }
        if (!link.StartsWith(Scheme + "//", StringComparison.OrdinalIgnoreCase)) { why = "it does not start with tovanta://"; return null; }
        var rest = link[(Scheme.Length + 2)..];
        // Some launchers add a slash at the end; the value never ends in one.
        if (rest.EndsWith('/') && rest.IndexOf('/') < rest.Length - 1) rest = rest[..^1];
        int slash = rest.IndexOf('/');
        var verb = (slash < 0 ? rest : rest[..slash]).ToLowerInvariant();
        var raw = slash < 0 ? "" : rest[(slash + 1)..];
        switch (verb)
        {
            case Play:
                if (!GameId().IsMatch(raw)) { why = "a game identifier is letters, digits, '-' and '_'"; return null; }
                return new AppLink(Play, raw);
            case Search:
                if (Decode(raw) is not { } text) { why = "its search text is not well-formed"; return null; }
                if (text.Any(char.IsControl)) { why = "its search text holds control characters"; return null; }
                text = text.Trim();
                if (text.Length > MaxSearch) { why = $"its search text is longer than {MaxSearch} characters"; return null; }
                return new AppLink(Search, text);
            case Category:
                var name = raw.ToLowerInvariant();
                if (!Categories.ContainsKey(name)) { why = "the categories are " + string.Join(", ", Categories.Keys); return null; }
                return new AppLink(Category, name);
            default:
                why = "the verbs are play, search and category";
                return null;
        }
    }

    /// <summary>The link as a line a log can hold: cut short, without control characters.</summary>
    public static string Quote(string link)
    {
        var cut = link.Length > 80 ? link[..80] + "…" : link;
        var sb = new StringBuilder(cut.Length);
        foreach (var c in cut) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    // Percent-decoding that refuses what is not UTF-8 or not escaped well, where Uri's leaves it as it was.
    private static string? Decode(string s)
    {
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !Uri.IsHexDigit(s[i + 1]) || !Uri.IsHexDigit(s[i + 2])) return null;
                bytes.Add((byte)Convert.ToInt32(s.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c == '/' || c == '?' || c == '#') return null;
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        try { return new UTF8Encoding(false, true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return null; }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex GameId();
}
