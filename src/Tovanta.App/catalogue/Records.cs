using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovanta.App.Catalogue;

public sealed partial class GameData
{
    /// <summary>One catalogue element read as a game; a key the element lacks leaves its field empty.</summary>
    [Serializable]
    public sealed class Game
    {
        public string title = "";
        public string imagepath = "";
        public string category = "";
        public string categorythumbpath = "";
        public string GameURL = "";
        public string GameId = "";
        public string Orientation = "";
    }

    /// <summary>One catalogue element read for its version texts.</summary>
    [Serializable]
    public sealed class VersionData
    {
        public string Version = "";
        public string Appversion = "";
    }
}

/// <summary>Reads and writes bare JSON arrays through a one-field wrapper record.</summary>
public static class JsonHelper
{
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
        Converters = { new LenientStringConverter() },
    };

    private static readonly JsonSerializerOptions Pretty = new(Options) { WriteIndented = true };

    /// <summary>The wrapper's Items; throws <see cref="JsonException"/> when the text is not a wrapped array.</summary>
    public static T[] FromJson<T>(string json)
    {
        var w = JsonSerializer.Deserialize<Wrapper<T>>(json, Options) ?? throw new JsonException("no wrapper object");
        if (w.Items is null) throw new JsonException("no Items array");
        return w.Items;
    }

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Options);

    /// <summary>The catalogue wrapped so the record mapper can read it: {"Items": body}.</summary>
    public static string Wrap(string body) => "{\"Items\":" + body + "}";

    /// <summary>
    /// A value where a text belongs, read as the catalogue's hand-written values need: a number or a
    /// boolean as its text, null as empty, an object or an array skipped and read as empty (rather
    /// than spoiling the whole catalogue).
    /// </summary>
    internal static string ReadText(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return reader.GetString() ?? "";
            case JsonTokenType.Number: return System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            case JsonTokenType.True: return "true";
            case JsonTokenType.False: return "false";
            case JsonTokenType.Null: return "";
            default: reader.Skip(); return "";
        }
    }

    /// <summary>
    /// Catalogues are often written by hand: a number or a boolean where a text belongs is read as its
    /// text, and null as empty.
    /// </summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadText(ref reader);

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
