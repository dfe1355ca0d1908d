using System.Text;
using System.Text.Json;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Favourites;

/// <summary>
/// A list of game identifiers in its own file of the data folder: a JSON array of texts, rewritten
/// whole through a temporary file, and read leniently (a torn or foreign file is an empty list and
/// one line in the log, never a failed start).
/// </summary>
public sealed class StoredGameList
{
    private readonly List<string> _ids = new();
    private readonly string _path;
    private readonly string _what;
    private readonly Log _log;

    public StoredGameList(string path, string what, Log log, int max = int.MaxValue)
    {
        _path = path;
        _what = what;
        _log = log;
        Max = max;
        Read();
    }

    public int Max { get; }
    public IReadOnlyList<string> Ids => _ids;
    public bool Contains(string id) => _ids.Contains(id);

    /// <summary>Puts a game first (moving it there when it is already listed), dropping the oldest beyond the limit.</summary>
    public void AddFirst(string id)
    {
        _ids.Remove(id);
        _ids.Insert(0, id);
        if (_ids.Count > Max) _ids.RemoveRange(Max, _ids.Count - Max);
        Save();
    }

    public void AddLast(string id)
    {
        if (_ids.Contains(id)) return;
        _ids.Add(id);
        Save();
    }

    public void Remove(string id)
    {
        if (_ids.Remove(id)) Save();
    }

    private void Read()
    {
        if (!File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path, Encoding.UTF8));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not a JSON array");
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } id && !_ids.Contains(id) && _ids.Count < Max) _ids.Add(id);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            _ids.Clear();
            _log.Info($"{_what} file not readable, starting with none: {e.Message}{KeepAside(e)}");
        }
    }

    /// <summary>
    /// Suffix of the copy an unreadable list is kept as, before the next change writes a new one; a
    /// later one, while the first is still there, gets ".1", ".2" and so on after it.
    /// </summary>
    public const string UnreadableSuffix = AtomicFile.UnreadableSuffix;

    // A file that could be read but not understood may still hold what the user marked (a hand edit
    // gone wrong): it is moved aside for them, not overwritten by the next change, nor by the next
    // copy moved aside after it.
    private string KeepAside(Exception e) => e is JsonException ? AtomicFile.KeepAside(_path) : "";

    private void Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(_ids));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"{_what} not saved: {e.Message}");
        }
    }
}
