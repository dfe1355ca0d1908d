using System.Net;

namespace Tovanta.Server;

/// <summary>The catalogue's answer and the public address the game addresses in it are written on.</summary>
public sealed partial class ReferenceServer
{
    /// <summary>
    /// Scheme and host game and ad addresses are written on: the public address, or what a trusted
    /// proxy or CDN in front of us reports the client used. The client's own Host header is never used.
    /// </summary>
    private string PublicBase(HttpRequest request)
    {
        static string? First(string? header) =>
            string.IsNullOrWhiteSpace(header) ? null : header.Split(',')[0].Trim();

        if (!IsTrustedProxy(request.HttpContext.Connection.RemoteIpAddress)) return _publicUrl;
        var proto = First(request.Headers["X-Forwarded-Proto"]);
        var host = First(request.Headers["X-Forwarded-Host"]);
        if (proto is null && host is null) return _publicUrl;
        var own = new Uri(_publicUrl);
        return $"{proto ?? own.Scheme}://{host ?? own.Authority}{own.AbsolutePath.TrimEnd('/')}";
    }

    private bool IsTrustedProxy(IPAddress? remote)
    {
        if (remote is null || _trustedProxies.Count == 0) return false;
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        return _trustedProxies.Contains(remote);
    }

    private Task ServeCatalogue(HttpContext ctx)
    {
        var answer = _catalogue.Get(PublicBase(ctx.Request), ctx.Request.Headers.AcceptEncoding);
        var response = ctx.Response;
        if (answer.ETag is not null)
        {
            response.Headers.ETag = answer.ETag;
            response.Headers.Vary = "Accept-Encoding";
            // Kept by a client or cache, but asked about again each time: a new catalogue shows at once.
            response.Headers.CacheControl = "no-cache";
            if (CatalogueAnswers.Matches(ctx.Request.Headers.IfNoneMatch, answer))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return Task.CompletedTask;
            }
        }
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        if (answer.Encoding is not null) response.Headers.ContentEncoding = answer.Encoding;
        response.ContentLength = answer.Body.Length;
        return WriteInPieces(response, answer.Body, ctx.RequestAborted);
    }

    /// <summary>
    /// A large body goes out a piece at a time, each once the one before has left: written whole, it
    /// would be copied into the connection's buffers at once, a catalogue's size for every client.
    /// </summary>
    private static async Task WriteInPieces(HttpResponse response, byte[] body, CancellationToken aborted)
    {
        const int Piece = 256 * 1024;
        for (var at = 0; at < body.Length; at += Piece)
            await response.Body.WriteAsync(body.AsMemory(at, Math.Min(Piece, body.Length - at)), aborted).ConfigureAwait(false);
    }
}
