namespace Tovanta.Engine.Net;

/// <summary>
/// Reads a response body into memory, but no more than a limit: a body declared larger fails before
/// a byte is read, and one that grows past it as it arrives fails at once, so an answer from a
/// broken or hostile server cannot fill the memory.
/// </summary>
public static class CappedBody
{
    /// <param name="arrived">Called after every read that brought bytes: a caller's stall watch starts again there.</param>
    public static async Task<byte[]> ReadAsync(HttpResponseMessage resp, long limit, CancellationToken ct, Action? arrived = null)
    {
        long? length = resp.Content.Headers.ContentLength;
        if (length is long declared && declared > limit) throw new BodyTooLargeException(declared, limit);
        await using var stream = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        // A declared length is read straight into an array of that size: no growing copies and no
        // read buffer, which on a run of icons is most of what the transport allocates. A body that
        // ends early comes back short, for the caller to see; a decoded one may be longer than declared.
        if (length is long known && known <= Array.MaxLength && resp.Content.Headers.ContentEncoding.Count == 0)
        {
            var body = new byte[known];
            int got = 0, read;
            while (got < body.Length && (read = await stream.ReadAsync(body.AsMemory(got), ct).ConfigureAwait(false)) > 0)
            {
                got += read;
                arrived?.Invoke();
            }
            if (got < body.Length) return body.AsSpan(0, got).ToArray();
            if (await stream.ReadAsync(new byte[1], ct).ConfigureAwait(false) > 0) throw new IOException($"body is longer than the {known} bytes declared");
            return body;
        }
        // A body of unknown length (chunked, or compressed) is read into pieces that are never copied
        // as they grow, then once into the whole: a large catalogue costs twice its size at the most,
        // not the three times of a buffer that doubles.
        var pieces = new List<byte[]>();
        var piece = new byte[81920];
        int used = 0, n;
        long total = 0;
        while (true)
        {
            if (used == piece.Length)
            {
                pieces.Add(piece);
                piece = new byte[Math.Min(piece.Length * 2, MaxPiece)];
                used = 0;
            }
            if ((n = await stream.ReadAsync(piece.AsMemory(used), ct).ConfigureAwait(false)) == 0) break;
            used += n;
            total += n;
            if (total > limit) throw new BodyTooLargeException(null, limit);
            arrived?.Invoke();
        }
        var whole = new byte[total];
        int at = 0;
        foreach (var p in pieces)
        {
            p.CopyTo(whole, at);
            at += p.Length;
        }
        piece.AsSpan(0, used).CopyTo(whole.AsSpan(at));
        return whole;
    }

    private const int MaxPiece = 4 << 20;
}

/// <summary>A body over the reader's limit: <see cref="Declared"/> is the size the server announced, when it did.</summary>
public sealed class BodyTooLargeException : IOException
{
    public BodyTooLargeException(long? declared, long limit)
        : base(declared is long d ? $"body of {d} bytes is larger than allowed" : "body is larger than allowed")
    {
        Declared = declared;
        Limit = limit;
    }

    public long? Declared { get; }
    public long Limit { get; }
}
