namespace Tovanta.Engine.Net;

/// <summary>
/// Reads a response body into memory, but no more than a limit: a body declared larger fails before
/// a byte is read, and one that grows past it as it arrives fails at once, so an answer from a
/// broken or hostile server cannot fill the memory.
/// </summary>
public static class CappedBody
{
    public static async Task<byte[]> ReadAsync(HttpResponseMessage resp, long limit, CancellationToken ct)
    {
        if (resp.Content.Headers.ContentLength is long declared && declared > limit) throw new BodyTooLargeException(declared, limit);
        await using var stream = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > limit) throw new BodyTooLargeException(null, limit);
        }
        return ms.ToArray();
    }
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
