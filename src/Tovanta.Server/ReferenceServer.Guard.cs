using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Tovanta.Server;

/// <summary>What the server refuses before a request reaches its endpoint.</summary>
public sealed partial class ReferenceServer
{
    /// <summary>The status and reason a request is refused with, or null to serve it.</summary>
    private (int Status, string Why)? Refusal(HttpContext ctx)
    {
        var request = ctx.Request;
        if (_options.LoopbackHostsOnly && IsLoopback(ctx.Connection.LocalIpAddress) && request.Host.HasValue && !NamesLoopback(request.Host.Host))
            return (StatusCodes.Status421MisdirectedRequest, "this server answers only to names of this machine");

        // Browsers send Origin on every POST and on cross-site reads; the app's own client sends none.
        // So a web page, wherever it comes from, cannot post batches or read or send messages here.
        var path = request.Path;
        if (request.Headers.Origin.Count > 0 && (HttpMethods.IsPost(request.Method) || HttpMethods.IsOptions(request.Method)
            || path.StartsWithSegments("/analytics") || path.StartsWithSegments("/push")))
            return (StatusCodes.Status403Forbidden, "requests from web pages are not taken");

        if (request.ContentLength > _options.MaxBodyBytes)
            return (StatusCodes.Status413PayloadTooLarge, $"the body is over {_options.MaxBodyBytes} bytes");
        return null;
    }

    private static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    private static bool NamesLoopback(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var ip) && IsLoopback(ip);
    }

    /// <summary>Whether the request carries the server's token (what sending and reading need), compared in constant time.</summary>
    private bool HasServerToken(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var given = Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim());
        var wanted = Encoding.UTF8.GetBytes(PushSendToken);
        return CryptographicOperations.FixedTimeEquals(given, wanted);
    }
}
