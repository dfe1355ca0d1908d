using System.Collections.Concurrent;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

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
    private readonly ConcurrentDictionary<string, (string Path, string Type)?> _resolved = new(StringComparer.Ordinal);
    private readonly FileExtensionContentTypeProvider _types = new();
    private long _total;

    /// <summary>
    /// The full path and content type of a file named relative to the content folder, worked out once
    /// per name; null for a name that leads outside the folder.
    /// </summary>
    public (string Path, string Type)? Resolve(string contentDir, string relative)
    {
        if (_resolved.TryGetValue(relative, out var known)) return known;
        var root = Path.GetFullPath(contentDir) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        (string, string)? found = null;
        if (full.StartsWith(root, StringComparison.Ordinal))
        {
            if (!_types.TryGetContentType(full, out var type)) type = "application/octet-stream";
            if (type.StartsWith("text/", StringComparison.Ordinal) || type == "application/json") type += "; charset=utf-8";
            found = (full, type);
        }
        // Names come from requests: past a bound they are worked out each time rather than kept.
        if (_resolved.Count < 50_000) _resolved[relative] = found;
        return found;
    }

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

/// <summary>A file's bytes from memory, with its type and time, and 304 for a client that holds that time.</summary>
internal sealed class KeptFileResult(byte[] bytes, string type, DateTimeOffset modified) : IResult
{
    public Task ExecuteAsync(HttpContext ctx)
    {
        var response = ctx.Response;
        // HTTP dates have whole seconds.
        var stamp = modified.AddTicks(-(modified.Ticks % TimeSpan.TicksPerSecond));
        response.Headers.LastModified = HeaderUtilities.FormatDate(stamp);
        if (HeaderUtilities.TryParseDate(ctx.Request.Headers.IfModifiedSince.ToString(), out var since) && since >= stamp)
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        response.ContentType = type;
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }
}
