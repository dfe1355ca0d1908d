using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tovanta.App.Catalogue;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Search;

/// <summary>
/// The last catalogue downloaded, kept as its bytes in the data folder, so search, favourites and
/// recently played have the games' names and addresses on a start without a connection. Beside it,
/// the ETag it came with and the address it came from: the next download asks for it only if it changed.
/// </summary>
public static class KeptCatalogue
{
    public const string FileName = "catalogue.json";
    public const string TagFileName = "catalogue-etag.json";

    public static string PathIn(string dataFolder) => dataFolder + "/" + FileName;

    public static string TagPathIn(string dataFolder) => dataFolder + "/" + TagFileName;

    // An entity-tag as HTTP writes it; anything else in the file is not sent back to a server.
    private static readonly Regex EntityTag = new("^(W/)?\"[\\x21\\x23-\\x7E]*\"$", RegexOptions.CultureInvariant);

    private sealed record Tag(string Url, string ETag);

    /// <summary>
    /// Keeps the catalogue's bytes, and its ETag when it came with one. The old tag goes first: a save
    /// cut short leaves no tag that would vouch for bytes it does not describe.
    /// </summary>
    public static void Save(string dataFolder, byte[] body, string? url = null, string? etag = null)
    {
        Directory.CreateDirectory(dataFolder);
        File.Delete(TagPathIn(dataFolder));
        AtomicFile.WriteAllBytes(PathIn(dataFolder), body);
        if (url is not null && etag is not null && EntityTag.IsMatch(etag)) SaveTag(dataFolder, url, etag);
    }

    /// <summary>The tag alone, for a catalogue the server said is unchanged under a tag of its own.</summary>
    public static void SaveTag(string dataFolder, string url, string etag)
    {
        if (!EntityTag.IsMatch(etag) || !File.Exists(PathIn(dataFolder))) return;
        AtomicFile.WriteAllBytes(TagPathIn(dataFolder), JsonSerializer.SerializeToUtf8Bytes(new Tag(url, etag)));
    }

    /// <summary>The kept catalogue's ETag when it was downloaded from <paramref name="url"/> and is still there; else null.</summary>
    public static string? ETagFor(string dataFolder, string url)
    {
        try
        {
            if (!File.Exists(PathIn(dataFolder)) || !File.Exists(TagPathIn(dataFolder))) return null;
            var tag = JsonSerializer.Deserialize<Tag>(File.ReadAllBytes(TagPathIn(dataFolder)));
            return tag is not null && string.Equals(tag.Url, url, StringComparison.Ordinal) && tag.ETag is { } e && EntityTag.IsMatch(e) ? e : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { return null; }
    }

    /// <summary>The kept catalogue's records (element 0 included, as downloaded); empty when there is none or it cannot be read.</summary>
    public static GameData.Game[] Load(string dataFolder, Log log)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return Array.Empty<GameData.Game>();
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            return JsonHelper.FromJson<GameData.Game>(JsonHelper.Wrap(text)).Select(g => g ?? new GameData.Game()).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Info("Kept catalogue not readable, search starts empty: " + e.Message);
            return Array.Empty<GameData.Game>();
        }
    }
}
