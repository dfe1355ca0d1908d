using System.Text.Json;
using System.Text.Json.Nodes;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Platform;

/// <summary>
/// The user's preferences in one file of the data folder (<c>settings.json</c>): a JSON object of
/// keys, each read with the default the caller gives, rewritten whole through a temporary file on
/// every change. A file that cannot be understood is moved aside, with one line in the log, and the
/// defaults hold; the files each preference had before are read once and folded in.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "settings.json";
    public const string UnreadableSuffix = AtomicFile.UnreadableSuffix;

    // Keys shared by more than one reader or writer.
    public const string Sound = "sound", FullScreen = "fullscreen", Scale = "scale", Notifications = "notifications", Window = "window";

    private readonly string _path;
    private readonly Log _log;
    private JsonObject _values = new();

    public Preferences(string dataFolder, Log log)
    {
        DataFolder = dataFolder;
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
        if (File.Exists(_path)) Read();
        else Migrate();
    }

    public string DataFolder { get; }
    public string FilePath => _path;

    /// <summary>Raised on the caller's thread after a key changed, with the key.</summary>
    public event Action<string>? Changed;

    public bool GetBool(string key, bool fallback) =>
        _values[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : fallback;

    public double GetNumber(string key, double fallback) =>
        _values[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : fallback;

    /// <summary>A copy of a key's value (an object, say), or null when it is not set.</summary>
    public JsonNode? Get(string key) => _values[key]?.DeepClone();

    public void Set(string key, bool value) => Set(key, JsonValue.Create(value));
    public void Set(string key, double value) => Set(key, JsonValue.Create(value));

    /// <summary>Sets a key (null removes it) and keeps the file at once when that changed it.</summary>
    public void Set(string key, JsonNode? value)
    {
        var old = _values[key];
        if (JsonNode.DeepEquals(old, value)) return;
        if (value is null) _values.Remove(key);
        else _values[key] = value.Parent is null ? value : value.DeepClone();
        Save();
        Changed?.Invoke(key);
    }

    private void Read()
    {
        try
        {
            var node = JsonNode.Parse(WithoutBom(File.ReadAllBytes(_path)));
            _values = node as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values = new JsonObject();
            _log.Info($"Settings not readable from {_path}, starting with the defaults: {e.Message}{KeepAside(e)}");
        }
    }

    // A torn file is kept beside for the user, even an empty one: the defaults then hold in its place.
    private string KeepAside(Exception e) => e is IOException or UnauthorizedAccessException ? "" : AtomicFile.KeepAside(_path, evenEmpty: true);

    // What earlier versions kept in files of their own: the mute switch and the window's size.
    private const string OldSoundFile = "sound.json", OldWindowFile = "window.json";

    private void Migrate()
    {
        bool found = false;
        if (ReadOld(OldSoundFile) is JsonObject sound)
        {
            found = true;
            if (sound["muted"] is JsonValue m && m.GetValueKind() is JsonValueKind.True or JsonValueKind.False) _values[Sound] = !m.GetValue<bool>();
        }
        // Taken as it is, whatever it holds: its reader says so if it is no window size.
        if (ReadOld(OldWindowFile) is { } window)
        {
            found = true;
            _values[Window] = window;
        }
        if (!found) return;
        if (!Save()) return;
        foreach (var f in new[] { OldSoundFile, OldWindowFile })
            try { File.Delete(Path.Combine(DataFolder, f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Info($"{f} not removed after it was taken into {FileName}: {e.Message}"); }
        _log.Info($"Settings taken from {OldSoundFile} and {OldWindowFile} into {_path}");
    }

    private JsonNode? ReadOld(string name)
    {
        var path = Path.Combine(DataFolder, name);
        if (!File.Exists(path)) return null;
        try { return JsonNode.Parse(WithoutBom(File.ReadAllBytes(path))) ?? new JsonObject(); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Info($"{path} not readable, its setting starts from the default: {e.Message}");
            return new JsonObject();
        }
    }

    // An editor may start a file it saves with the UTF-8 mark, which the JSON reader refuses.
    private static ReadOnlySpan<byte> WithoutBom(byte[] b) => b.AsSpan().StartsWith("\uFEFF"u8) ? b.AsSpan(3) : b;

    private bool Save()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_values, Indented));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info("Settings not saved: " + e.Message);
            return false;
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
}
