// Standalone entry point: dotnet run --project src/Tovanta.Server -- --urls http://127.0.0.1:8080 [--content DIR]
//   [--fill normal|none|slow|error] [--trust-proxy IP[,IP…]] [--push-token TOKEN] [--quiet]
// TOVANTA_TRUST_PROXY and TOVANTA_PUSH_TOKEN stand in for the last two.
using System.Net;
using System.Runtime.InteropServices;
using Tovanta.Server;

var options = new ReferenceServerOptions { Port = 8080 };
string? ParseProxies(string list)
{
    var found = new List<IPAddress>();
    foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        if (!IPAddress.TryParse(part, out var ip)) return part;
        found.Add(ip);
    }
    options.TrustedProxies = found;
    return null;
}
if (Environment.GetEnvironmentVariable("TOVANTA_TRUST_PROXY") is { Length: > 0 } envProxies && ParseProxies(envProxies) is { } badEnv)
    Console.Error.WriteLine($"TOVANTA_TRUST_PROXY: not an IP address: {badEnv}");
if (Environment.GetEnvironmentVariable("TOVANTA_PUSH_TOKEN") is { Length: > 0 } envToken) options.PushSendToken = envToken;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--urls" when value is not null:
            // Kestrel-style lists are accepted; the first address is the one we bind.
            if (Uri.TryCreate(value.Split(';')[0], UriKind.Absolute, out var uri))
            {
                options.Host = uri.Host;
                options.Port = uri.Port;
            }
            else
            {
                Console.Error.WriteLine($"--urls: not an address: {value} (using {options.Host}:{options.Port})");
            }
            i++;
            break;
        case "--content" when value is not null:
            options.ContentDir = value;
            i++;
            break;
        case "--fill" when value is not null:
            if (Enum.TryParse<AdFill>(value, ignoreCase: true, out var fill))
                options.AdFill = fill;
            else
                Console.Error.WriteLine($"--fill: unknown mode {value} (normal, none, slow, error)");
            i++;
            break;
        case "--trust-proxy" when value is not null:
            if (ParseProxies(value) is { } bad) Console.Error.WriteLine($"--trust-proxy: not an IP address: {bad}");
            i++;
            break;
        case "--push-token" when value is not null:
            options.PushSendToken = value;
            i++;
            break;
        case "--quiet":
            options.Quiet = true;
            break;
        default:
            Console.Error.WriteLine($"ignored argument: {args[i]}");
            break;
    }
}

ReferenceServer server;
try
{
    server = await ReferenceServer.StartAsync(options);
}
catch (Exception ex) when (ex is IOException or ArgumentException)
{
    Console.Error.WriteLine($"could not start on {options.Host}:{options.Port}: {ex.Message}");
    return 1;
}

await using (server)
{
    if (!options.Quiet)
    {
        Console.WriteLine($"Tovanta reference server on {server.BaseUrl} (content: {server.ContentDir}); Ctrl+C stops it");
        if (string.IsNullOrEmpty(options.PushSendToken))
            Console.WriteLine($"Push messages are sent with: Authorization: Bearer {server.PushSendToken} (generated; set one with --push-token)");
        Console.WriteLine(options.TrustedProxies.Count == 0
            ? "X-Forwarded-Host and -Proto are ignored (no --trust-proxy)"
            : "X-Forwarded-Host and -Proto are believed from: " + string.Join(", ", options.TrustedProxies));
    }

    // Ctrl+C and a service manager's SIGTERM both end the server cleanly, letting requests in flight finish.
    var stop = new TaskCompletionSource();
    void Stop(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        stop.TrySetResult();
    }
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    await stop.Task;
}
return 0;
