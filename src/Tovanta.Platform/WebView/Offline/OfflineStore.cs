using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.WebView.Offline;

/// <summary>
/// The offline copies of web games: what each game's page loaded while it played online, kept under
/// the data folder so that the game can be played again without a connection.
/// </summary>
/// <remarks>
/// A game's copy is a folder named by a hash of its identifier, holding an index and one file per
/// body, named by the hash of its bytes. Nothing stored is named after an address. A body is
/// written to a temporary file and renamed into place; the index, which alone says what is kept,
/// is replaced whole the same way and only names bodies already in place. A body is checked against
/// its hash each time it is served, so whatever a crash or a bad disk left behind is never served.
/// Copies are read once, off the main thread, when the store opens; the main thread asks only what
/// is in memory.
/// </remarks>
public sealed class OfflineStore : IOfflineCopies
{
    public const string FolderName = "offline";
    public const string IndexName = "index.json";
    public const long DefaultMaxBytes = 2L * 1024 * 1024 * 1024;
    /// <summary>The preference, in megabytes, that bounds the copies where no option does.</summary>
    public const string PreferenceKey = "offline-store-mb";

    private readonly ConcurrentDictionary<string, GameCopy> _games = new(StringComparer.Ordinal);
    private readonly Task _opened;
    private int _version;

    public OfflineStore(string dataFolder, Log log)
    {
        Root = Path.Combine(dataFolder, FolderName);
        Log = log;
        _opened = Task.Run(Open);
    }

    public string Root { get; }
    internal Log Log { get; }

    /// <summary>The most the copies may hold together; past it the games played longest ago go first.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>How long a game must play online with no failed request before its copy counts as complete.</summary>
    public TimeSpan CompleteAfter { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Fails every body write when set: what a full disk does, for tests of it.</summary>
    internal Func<string, Exception?>? WriteFault { get; init; }

    public int Version => Volatile.Read(ref _version);

    internal void Changed() => Interlocked.Increment(ref _version);

    /// <summary>Done once the copies on disk have been read.</summary>
    public Task Opened => _opened;

    public bool HasCompleteCopy(string gameId, string url) =>
        _games.TryGetValue(gameId, out var copy) && copy.IsCompleteFor(url);

    internal long TotalBytes => _games.Values.Sum(g => g.Bytes);

    /// <summary>The folder of a game's copy: a hash of its identifier, whatever characters it holds.</summary>
    internal string FolderOf(string gameId) => Path.Combine(Root, Hash(Encoding.UTF8.GetBytes(gameId))[..32]);

    internal static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Starts keeping what the page of <paramref name="gameId"/> at <paramref name="pageUrl"/> loads while it plays online.</summary>
    public async Task<OfflineKeeping?> KeepAsync(string gameId, string pageUrl)
    {
        await _opened.ConfigureAwait(false);
        var copy = _games.GetOrAdd(gameId, id => new GameCopy(this, id, FolderOf(id)));
        if (!copy.BeginPlay(pageUrl)) return null;
        return new OfflineKeeping(this, copy);
    }

    /// <summary>The game's complete copy to serve its page from, or null when it has none for that address.</summary>
    public async Task<OfflineServing?> ServeAsync(string gameId, string pageUrl)
    {
        await _opened.ConfigureAwait(false);
        if (!_games.TryGetValue(gameId, out var copy) || !copy.IsCompleteFor(pageUrl)) return null;
        copy.Touch();
        return new OfflineServing(this, copy);
    }

    /// <summary>Makes room for <paramref name="incoming"/> more bytes by removing the copies played longest ago, never <paramref name="keep"/>'s.</summary>
    internal bool MakeRoom(GameCopy keep, long incoming)
    {
        while (TotalBytes + incoming > MaxBytes)
        {
            var oldest = _games.Values.Where(g => g != keep).OrderBy(g => g.Played).FirstOrDefault();
            if (oldest is null) return false;
            Remove(oldest, "to make room for " + keep.GameId);
        }
        return true;
    }

    private void Remove(GameCopy copy, string why)
    {
        _games.TryRemove(new KeyValuePair<string, GameCopy>(copy.GameId, copy));
        copy.Delete();
        Log.Info($"Offline copy of {copy.GameId} removed {why}");
        Changed();
    }

    private void Open()
    {
        try
        {
            if (!Directory.Exists(Root)) return;
            foreach (var dir in Directory.EnumerateDirectories(Root))
            {
                var copy = GameCopy.Read(this, dir);
                if (copy is null) continue;
                if (!_games.TryAdd(copy.GameId, copy)) copy.Delete();
            }
            int complete = _games.Values.Count(g => g.Complete);
            if (!_games.IsEmpty) Log.Info($"Offline copies: {_games.Count} kept ({complete} complete), {TotalBytes / 1024} KB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Offline copies could not be read: " + e.Message);
        }
        finally { Changed(); }
    }
}

/// <summary>One kept response: the address asked for, the body's hash (its file's name), its size and the headers served with it.</summary>
internal sealed record OfflineEntry(string Url, string Body, long Size, Dictionary<string, string> Headers);

/// <summary>A game's copy: what the index says, and the writes to its folder.</summary>
internal sealed class GameCopy
{
    private readonly OfflineStore _store;
    private readonly object _gate = new();
    private Dictionary<string, OfflineEntry> _entries = new(StringComparer.Ordinal);
    private long _bytes;

    public GameCopy(OfflineStore store, string gameId, string folder)
    {
        _store = store;
        GameId = gameId;
        Folder = folder;
    }

    public string GameId { get; }
    public string Folder { get; }
    public string Page { get; private set; } = "";
    public bool Complete { get; private set; }
    public DateTime Played { get; private set; }
    public long Bytes { get { lock (_gate) return _bytes; } }

    public bool IsCompleteFor(string url)
    {
        lock (_gate) return Complete && string.Equals(Page, url, StringComparison.Ordinal);
    }

    public OfflineEntry? Find(string url)
    {
        lock (_gate) return _entries.GetValueOrDefault(url);
    }

    /// <summary>A play of the page at <paramref name="url"/> begins: a copy of another address is started afresh.</summary>
    public bool BeginPlay(string url)
    {
        lock (_gate)
        {
            if (!string.Equals(Page, url, StringComparison.Ordinal))
            {
                // The game moved (another address, a catalogue of another server): what was kept is another page's.
                foreach (var e in _entries.Values) TryDelete(BodyPath(e.Body));
                _entries = new(StringComparer.Ordinal);
                _bytes = 0;
                Complete = false;
                Page = url;
            }
            Played = DateTime.UtcNow;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            WriteIndex();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _store.Log.Info($"Offline copy of {GameId} not kept: {e.Message}");
            return false;
        }
    }

    public void Touch()
    {
        lock (_gate) Played = DateTime.UtcNow;
        try { WriteIndex(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _store.Log.Info($"Offline copy of {GameId}: its index was not updated: {e.Message}"); }
    }

    public string BodyPath(string hash) => Path.Combine(Folder, hash + ".body");

    /// <summary>Writes one body into place and names it in the index; false when it could not be kept (a full disk).</summary>
    public bool Keep(string url, byte[] body, Dictionary<string, string> headers)
    {
        string hash = OfflineStore.Hash(body);
        var old = Find(url);
        if (old is not null && old.Body == hash)
        {
            if (!headers.SequenceEqual(old.Headers)) lock (_gate) _entries[url] = old with { Headers = headers };
            return true;
        }
        if (!_store.MakeRoom(this, body.Length - (old?.Size ?? 0)))
        {
            _store.Log.Info($"Offline copy of {GameId}: {url} is larger than the room the copies have; not kept");
            return false;
        }
        string path = BodyPath(hash);
        if (!File.Exists(path))
        {
            string tmp = Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                if (_store.WriteFault?.Invoke(tmp) is { } fault) throw fault;
                using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                    f.Write(body);
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(tmp);
                _store.Log.Info($"Offline copy of {GameId}: a file could not be kept ({e.Message}); the game plays on");
                return false;
            }
        }
        lock (_gate)
        {
            if (_entries.TryGetValue(url, out var was)) _bytes -= was.Size;
            _entries[url] = new OfflineEntry(url, hash, body.Length, headers);
            _bytes += body.Length;
        }
        // The body the entry named before is another's too, or nobody's once the index no longer names it.
        if (old is not null && !Names(old.Body)) { WriteIndexQuietly(); TryDelete(BodyPath(old.Body)); }
        return true;
    }

    private bool Names(string hash)
    {
        lock (_gate) return _entries.Values.Any(e => e.Body == hash);
    }

    /// <summary>Marks the copy complete, when it holds its page at least; true when it is.</summary>
    public bool MarkComplete()
    {
        lock (_gate)
        {
            if (!_entries.ContainsKey(Page)) return false;
            Complete = true;
        }
        WriteIndexQuietly();
        return true;
    }

    public int Count { get { lock (_gate) return _entries.Count; } }

    public void WriteIndexQuietly()
    {
        try { WriteIndex(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _store.Log.Info($"Offline copy of {GameId}: its index was not written ({e.Message}); the one before stands"); }
    }

    private readonly object _indexGate = new();

    private void WriteIndex()
    {
        byte[] bytes;
        lock (_gate)
            bytes = JsonSerializer.SerializeToUtf8Bytes(new IndexFile(1, GameId, Page, Complete, Played, _entries.Values.ToList()));
        lock (_indexGate)
        {
            string tmp = Path.Combine(Folder, IndexTemp);
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, Path.Combine(Folder, OfflineStore.IndexName), overwrite: true);
        }
    }

    private const string IndexTemp = "index.json.tmp";

    public void Delete()
    {
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _store.Log.Info($"Offline copy of {GameId} could not be removed: {e.Message}"); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A copy as its folder holds it: entries whose body is missing or of another size are dropped
    /// (and the copy is no longer complete), files the index does not name are removed. Null, and the
    /// folder removed, when its index cannot be read.
    /// </summary>
    public static GameCopy? Read(OfflineStore store, string folder)
    {
        IndexFile? index = null;
        string why = "it has no index";
        try
        {
            var path = Path.Combine(folder, OfflineStore.IndexName);
            if (File.Exists(path)) index = JsonSerializer.Deserialize<IndexFile>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { why = e.Message; }
        if (index is null || string.IsNullOrEmpty(index.Game) || index.Entries is null || store.FolderOf(index.Game) != folder)
        {
            store.Log.Info($"Offline copy in {Path.GetFileName(folder)} not readable ({why}); removed");
            try { Directory.Delete(folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return null;
        }
        var copy = new GameCopy(store, index.Game, folder) { Page = index.Page ?? "", Complete = index.Complete, Played = index.Played };
        foreach (var e in index.Entries)
        {
            if (e?.Url is null || e.Body is null || e.Headers is null) { copy.Complete = false; continue; }
            var info = new FileInfo(copy.BodyPath(e.Body));
            if (!info.Exists || info.Length != e.Size)
            {
                store.Log.Info($"Offline copy of {index.Game}: {e.Url} is torn or missing; the copy is no longer complete");
                copy.Complete = false;
                continue;
            }
            copy._entries[e.Url] = e;
            copy._bytes += e.Size;
        }
        var named = new HashSet<string>(copy._entries.Values.Select(e => e.Body + ".body"), StringComparer.Ordinal) { OfflineStore.IndexName };
        foreach (var f in Directory.EnumerateFiles(folder))
            if (!named.Contains(Path.GetFileName(f))) TryDelete(f);
        if (copy._entries.Count != index.Entries.Count || copy.Complete != index.Complete) copy.WriteIndexQuietly();
        return copy;
    }

    private sealed record IndexFile(int Format, string Game, string Page, bool Complete, DateTime Played, List<OfflineEntry> Entries);
}
