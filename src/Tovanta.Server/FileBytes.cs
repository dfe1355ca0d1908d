using System.Collections.Concurrent;

namespace Tovanta.Server;

/// <summary>
/// Small content files (icons, creatives, scripts) kept in memory as long as their file's time and
/// size stay the same: every home screen asks for the same icons, and a look at the file is much
/// cheaper than opening and reading it.
/// </summary>
internal sealed class FileBytes
{
    private const long MaxFile = 1024 * 1024;
    private const long MaxTotal = 64L * 1024 * 1024;

    private sealed record Kept(DateTime Time, long Length, byte[] Bytes);

    private readonly ConcurrentDictionary<string, Kept> _kept = new(StringComparer.Ordinal);
    private long _total;

    /// <summary>The file's bytes, from memory or read now; null for one too big to keep (serve it from disk).</summary>
    public byte[]? Get(string path, FileInfo info)
    {
        if (_kept.TryGetValue(path, out var k) && k.Time == info.LastWriteTimeUtc && k.Length == info.Length) return k.Bytes;
        if (info.Length > MaxFile) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var kept = new Kept(info.LastWriteTimeUtc, bytes.Length, bytes);
        if (k is not null)
        {
            if (_kept.TryUpdate(path, kept, k)) Interlocked.Add(ref _total, bytes.Length - k.Length);
        }
        else if (Interlocked.Read(ref _total) + bytes.Length <= MaxTotal && _kept.TryAdd(path, kept))
        {
            Interlocked.Add(ref _total, bytes.Length);
        }
        return bytes;
    }
}
