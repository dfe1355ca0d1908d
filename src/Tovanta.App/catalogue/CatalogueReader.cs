using System.Text;
using System.Text.Json;

namespace Tovanta.App.Catalogue;

/// <summary>
/// Reads a catalogue body in one pass over its bytes, giving each element both as a version record
/// and as a game record. It reads exactly what the wrapped-array mapping of <see cref="JsonHelper"/>
/// reads: keys matched with case, values taken leniently as text, a null element as an empty record.
/// </summary>
public static class CatalogueReader
{
    // The wrapper object the mapper reads around the array is one level of nesting the body does not have.
    private static readonly JsonReaderOptions Options = new() { MaxDepth = 63, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>
    /// The elements as game records, and as version records when asked; throws <see cref="JsonException"/>
    /// when the body is not a catalogue array (an error page, an empty text, a lone object).
    /// </summary>
    public static (GameData.VersionData[]? Versions, GameData.Game[] Games) Read(ReadOnlySpan<byte> body, bool readVersions)
    {
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        // Text that is not valid UTF-8 reads as it does when decoded to a string first: bad bytes become U+FFFD.
        if (!System.Text.Unicode.Utf8.IsValid(body))
            return ReadValid(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body)), readVersions);
        return ReadValid(body, readVersions);
    }

    private static (GameData.VersionData[]?, GameData.Game[]) ReadValid(ReadOnlySpan<byte> body, bool readVersions)
    {
        var reader = new Utf8JsonReader(body, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("the catalogue is not an array");
        var games = new List<GameData.Game>(Math.Min(body.Length / 64 + 1, 1 << 20));
        var versions = readVersions ? new List<GameData.VersionData>(games.Capacity) : null;
        while (true)
        {
            if (!reader.Read()) throw new JsonException("the catalogue array is not closed");
            if (reader.TokenType == JsonTokenType.EndArray) break;
            var game = new GameData.Game();
            var version = readVersions ? new GameData.VersionData() : null;
            if (reader.TokenType == JsonTokenType.StartObject) ReadElement(ref reader, game, version);
            else if (reader.TokenType != JsonTokenType.Null)
                throw new JsonException($"element {games.Count} of the catalogue is not an object");
            games.Add(game);
            versions?.Add(version!);
        }
        if (reader.Read()) throw new JsonException("text after the catalogue array");
        return (versions?.ToArray(), games.ToArray());
    }

    private static void ReadElement(ref Utf8JsonReader reader, GameData.Game g, GameData.VersionData? v)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            ref string field = ref FieldFor(ref reader, g, v);
            reader.Read();
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref field)) reader.Skip();
            else field = JsonHelper.ReadText(ref reader);
        }
    }

    private static ref string FieldFor(ref Utf8JsonReader reader, GameData.Game g, GameData.VersionData? v)
    {
        if (reader.ValueTextEquals("title"u8)) return ref g.title;
        if (reader.ValueTextEquals("imagepath"u8)) return ref g.imagepath;
        if (reader.ValueTextEquals("category"u8)) return ref g.category;
        if (reader.ValueTextEquals("categorythumbpath"u8)) return ref g.categorythumbpath;
        if (reader.ValueTextEquals("GameURL"u8)) return ref g.GameURL;
        if (reader.ValueTextEquals("GameId"u8)) return ref g.GameId;
        if (reader.ValueTextEquals("Orientation"u8)) return ref g.Orientation;
        if (v is not null)
        {
            if (reader.ValueTextEquals("Version"u8)) return ref v.Version;
            if (reader.ValueTextEquals("Appversion"u8)) return ref v.Appversion;
        }
        return ref System.Runtime.CompilerServices.Unsafe.NullRef<string>();
    }
}
