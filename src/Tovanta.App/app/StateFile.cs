using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tovanta.App.App;

/// <summary>
/// The byte format of the state file: one compact JSON object with ten members in a fixed order.
/// Written by hand because its escaping is fixed: only the seven short escapes, and \u with lower-case
/// hex for everything else outside 32..126; the slash is not escaped.
/// </summary>
public static class StateFile
{
    public static string Serialize(DB r)
    {
        var sb = new StringBuilder(256);
        sb.Append('{');
        Member(sb, "UpdateVersion"); Str(sb, r.UpdateVersion); sb.Append(',');
        Member(sb, "category"); sb.Append(r.category.ToString(CultureInfo.InvariantCulture)); sb.Append(',');
        Member(sb, "gameOpened"); Bool(sb, r.gameOpened); sb.Append(',');
        Member(sb, "Orientation"); Str(sb, r.Orientation); sb.Append(',');
        Member(sb, "HomeScreenGame"); Bool(sb, r.HomeScreenGame); sb.Append(',');
        Member(sb, "isLoaded"); Bool(sb, r.isLoaded); sb.Append(',');
        Member(sb, "MainPanel"); Bool(sb, r.MainPanel); sb.Append(',');
        Member(sb, "GameID"); Str(sb, r.GameID); sb.Append(',');
        Member(sb, "topGameCount"); sb.Append(r.topGameCount.ToString(CultureInfo.InvariantCulture)); sb.Append(',');
        Member(sb, "appUpdateVersion"); Str(sb, r.appUpdateVersion);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Writes through a temporary file and a rename, so a crash or a full disk mid-write leaves the
    /// previous file whole instead of a truncated one.
    /// </summary>
    public static void Write(string path, DB r)
    {
        Platform.AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(Serialize(r)));
    }

    /// <summary>
    /// Sets the stored fields in file order; stops at the first member that is missing or of the wrong
    /// type and returns why, keeping the fields already set. Null means everything was read.
    /// </summary>
    public static string? Read(string path, DB r)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot read: " + e.Message; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { return "not JSON: " + e.Message; }
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return "not a JSON object";
            string? s; int i; bool b;
            if (!TryString(o, "UpdateVersion", out s)) return "UpdateVersion"; r.UpdateVersion = s;
            if (!TryInt(o, "category", out i)) return "category"; r.category = i;
            if (!TryBool(o, "gameOpened", out b)) return "gameOpened"; r.gameOpened = b;
            if (!TryString(o, "Orientation", out s)) return "Orientation"; r.Orientation = s;
            if (!TryBool(o, "HomeScreenGame", out b)) return "HomeScreenGame"; r.HomeScreenGame = b;
            if (!TryBool(o, "isLoaded", out b)) return "isLoaded"; r.isLoaded = b;
            if (!TryBool(o, "MainPanel", out b)) return "MainPanel"; r.MainPanel = b;
            if (!TryString(o, "GameID", out s)) return "GameID"; r.GameID = s;
            if (!TryInt(o, "topGameCount", out i)) return "topGameCount"; r.topGameCount = i;
            if (!TryString(o, "appUpdateVersion", out s)) return "appUpdateVersion"; r.appUpdateVersion = s;
        }
        return null;
    }

    private static void Member(StringBuilder sb, string key) { Str(sb, key); sb.Append(':'); }

    private static void Bool(StringBuilder sb, bool v) => sb.Append(v ? "true" : "false");

    private static void Str(StringBuilder sb, string? s)
    {
        if (s is null) { sb.Append("null"); return; }
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 32 || c > 126) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static bool TryString(JsonElement o, string key, out string? v)
    {
        v = null;
        if (!o.TryGetProperty(key, out var e)) return false;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { v = e.GetString(); return true; }
                catch (InvalidOperationException) { return false; } // a lone surrogate: not text
            case JsonValueKind.Null: v = null; return true;
            case JsonValueKind.Number: v = e.GetRawText(); return true;
            case JsonValueKind.True: v = "True"; return true;
            case JsonValueKind.False: v = "False"; return true;
            default: return false;
        }
    }

    private static bool TryInt(JsonElement o, string key, out int v)
    {
        v = 0;
        if (!o.TryGetProperty(key, out var e)) return false;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetInt32(out v);
        if (e.ValueKind == JsonValueKind.String) return int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { v = e.GetBoolean() ? 1 : 0; return true; }
        return false;
    }

    private static bool TryBool(JsonElement o, string key, out bool v)
    {
        v = false;
        if (!o.TryGetProperty(key, out var e)) return false;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { v = e.GetBoolean(); return true; }
        if (e.ValueKind == JsonValueKind.String) return bool.TryParse(e.GetString(), out v);
        return false;
    }
}
