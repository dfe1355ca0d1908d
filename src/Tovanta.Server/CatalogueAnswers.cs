using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Net.Http.Headers;

namespace Tovanta.Server;

/// <summary>
/// The catalogue's answer, made once for each time its file changes: the bytes with every served
/// game's address made absolute, their gzip and brotli forms, and an ETag. A request costs a look at
/// the file's time and size, and a copy of bytes already made.
/// </summary>
internal sealed class CatalogueAnswers : IDisposable
{
    /// <summary>One representation of the catalogue as it is sent.</summary>
    public sealed record Answer(int Status, string ContentType, byte[] Body, string? Encoding, string? ETag);

    /// <summary>The catalogue for one origin, in every encoding the server offers.</summary>
    private sealed record Built(Answer Identity, Answer? Gzip, Answer? Brotli, string? Tag)
    {
        public Answer For(string? encoding) => encoding switch
        {
            "br" when Brotli is not null => Brotli,
            "gzip" when Gzip is not null => Gzip,
            _ => Identity,
        };
    }

    // Forwarded hosts come only from trusted proxies, but a few origins is all a deployment has.
    private const int MaxOrigins = 16;

    private static readonly JsonWriterOptions Writer = new()
    {
        // Titles may carry non-ASCII letters; the app's reader wants them as they are, not \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _path;
    private readonly Action<string> _say;
    private readonly Lock _gate = new();
    private readonly FileSystemWatcher? _watcher;
    private ConcurrentDictionary<string, Lazy<Built>> _byOrigin = new();
    private (DateTime Time, long Length) _stamp;
    private string? _preferredOrigin;

    public CatalogueAnswers(string contentDir, Action<string> say)
    {
        _path = Path.Combine(contentDir, "catalogue.json");
        _say = say;
        _stamp = Stamp();
        if (Directory.Exists(contentDir))
        {
            try
            {
                // Makes the next answer as soon as the file changes, so the first request after an edit does not wait for it.
                _watcher = new FileSystemWatcher(contentDir, "catalogue.json")
                {
                    NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName,
                    IncludeSubdirectories = false,
                };
                _watcher.Changed += (_, _) => Rebuild();
                _watcher.Created += (_, _) => Rebuild();
                _watcher.Renamed += (_, _) => Rebuild();
                _watcher.EnableRaisingEvents = true;
            }
            catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
            {
                // Without a watcher the change is still seen, by the next request's look at the file.
                _watcher = null;
            }
        }
    }

    /// <summary>Makes the answer for the origin most requests use, before the first request asks.</summary>
    public void Prepare(string origin)
    {
        _preferredOrigin = origin;
        _ = Get(origin, null);
    }

    /// <summary>The answer for a request from <paramref name="origin"/> that accepts <paramref name="acceptEncoding"/>.</summary>
    public Answer Get(string origin, string? acceptEncoding)
    {
        var stamp = Stamp();
        var answers = _byOrigin;
        if (stamp != _stamp)
        {
            lock (_gate)
            {
                if (stamp != _stamp)
                {
                    _stamp = stamp;
                    _byOrigin = new ConcurrentDictionary<string, Lazy<Built>>();
                }
                answers = _byOrigin;
            }
        }
        if (answers.Count >= MaxOrigins && !answers.ContainsKey(origin)) answers.Clear();
        var built = answers.GetOrAdd(origin, o => new Lazy<Built>(() => Build(o), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        return built.For(Choose(acceptEncoding));
    }

    /// <summary>Whether an If-None-Match header names the catalogue as it is now, in any of its encodings.</summary>
    public static bool Matches(string? ifNoneMatch, Answer answer)
    {
        if (string.IsNullOrEmpty(ifNoneMatch) || answer.ETag is null) return false;
        if (!EntityTagHeaderValue.TryParseList([ifNoneMatch], out var tags)) return false;
        var current = Base(answer.ETag);
        foreach (var t in tags)
            // If-None-Match compares weakly; the encodings are one content, told apart only for caches.
            if (t.Equals(EntityTagHeaderValue.Any) || Base(t.Tag.ToString()) == current) return true;
        return false;
    }

    private static string Base(string tag)
    {
        var t = tag.Trim('"');
        var dash = t.IndexOf('-');
        return dash < 0 ? t : t[..dash];
    }

    // Clients send one of a handful of Accept-Encoding values; each is parsed once.
    private static readonly ConcurrentDictionary<string, string?> Chosen = new(StringComparer.Ordinal);

    /// <summary>br, gzip or null (identity), as the client's Accept-Encoding allows, brotli first for being smaller.</summary>
    private static string? Choose(string? acceptEncoding)
    {
        if (string.IsNullOrEmpty(acceptEncoding)) return null;
        if (Chosen.TryGetValue(acceptEncoding, out var known)) return known;
        var choice = Parse(acceptEncoding);
        if (Chosen.Count < 256) Chosen[acceptEncoding] = choice;
        return choice;
    }

    private static string? Parse(string acceptEncoding)
    {
        if (!StringWithQualityHeaderValue.TryParseList([acceptEncoding], out var offered)) return null;
        double Q(string name)
        {
            double? named = null, any = null;
            foreach (var o in offered)
            {
                if (o.Value.Equals(name, StringComparison.OrdinalIgnoreCase)) named = o.Quality ?? 1;
                else if (o.Value.Equals("*", StringComparison.Ordinal)) any = o.Quality ?? 1;
            }
            return named ?? any ?? 0;
        }
        var br = Q("br");
        var gz = Q("gzip");
        if (br > 0 && br >= gz) return "br";
        return gz > 0 ? "gzip" : null;
    }

    private void Rebuild()
    {
        var origin = _preferredOrigin;
        if (origin is null) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { _ = Get(origin, null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
    }

    private (DateTime, long) Stamp()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }

    private Built Build(string origin)
    {
        byte[] source;
        try
        {
            source = File.ReadAllBytes(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _say($"catalogue unreadable at {_path}: {ex.Message}");
            return Unavailable();
        }

        byte[] body;
        try
        {
            body = Rewrite(source, origin);
        }
        catch (JsonException ex)
        {
            _say($"catalogue unreadable at {_path}: {ex.Message}");
            return Unavailable();
        }

        var tag = Convert.ToHexStringLower(SHA256.HashData(body), 0, 16);
        const string Json = "application/json; charset=utf-8";
        byte[] gzip = [], brotli = [];
        Parallel.Invoke(
            () => gzip = Compress(body, s => new GZipStream(s, CompressionLevel.Optimal)),
            () => brotli = Compress(body, s => new BrotliStream(s, CompressionLevel.Optimal)));
        return new Built(
            new Answer(200, Json, body, null, $"\"{tag}\""),
            new Answer(200, Json, gzip, "gzip", $"\"{tag}-gz\""),
            new Answer(200, Json, brotli, "br", $"\"{tag}-br\""),
            tag);
    }

    private static Built Unavailable() =>
        new(new Answer(500, "text/plain", "catalogue unavailable\n"u8.ToArray(), null, null), null, null, null);

    internal static byte[] Compress(byte[] body, Func<Stream, Stream> encoder)
    {
        using var output = new MemoryStream(body.Length / 6 + 64);
        using (var z = encoder(output)) z.Write(body);
        return output.ToArray();
    }

    /// <summary>
    /// The catalogue with every relative game address made absolute on <paramref name="origin"/>.
    /// Content keeps them relative so one folder works on any host. A page path (a packaged game,
    /// shipped beside the app) stays as it is: the app opens it from its packaged-assets folder and
    /// takes its icons from here, relative to this catalogue's address.
    /// </summary>
    internal static byte[] Rewrite(byte[] source, string origin)
    {
        using var doc = JsonDocument.Parse(source);
        var output = new ArrayBufferWriter<byte>(source.Length + source.Length / 8 + 256);
        using (var w = new Utf8JsonWriter(output, Writer))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                doc.RootElement.WriteTo(w);
            }
            else
            {
                w.WriteStartArray();
                foreach (var item in doc.RootElement.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object)
                    {
                        item.WriteTo(w);
                        continue;
                    }
                    w.WriteStartObject();
                    foreach (var p in item.EnumerateObject())
                    {
                        if (p.NameEquals("GameURL") && p.Value.ValueKind == JsonValueKind.String
                            && p.Value.GetString() is { } url && !IsAbsoluteHttp(url) && !IsPackagedPage(url))
                            w.WriteString(p.Name, origin + (url.StartsWith('/') ? url : "/" + url));
                        else
                            p.WriteTo(w);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
        }
        return output.WrittenSpan.ToArray();
    }

    internal static bool IsAbsoluteHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    internal static bool IsPackagedPage(string url) =>
        !url.StartsWith('/') && url.EndsWith(".html", StringComparison.Ordinal) && !url.Contains("://", StringComparison.Ordinal);

    public void Dispose() => _watcher?.Dispose();
}
