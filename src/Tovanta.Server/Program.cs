// Standalone entry point: dotnet run --project src/Tovanta.Server -- --urls http://127.0.0.1:8080 [--content DIR]
//   [--fill normal|none|slow|error] [--trust-proxy IP[,IP…]] [--push-token TOKEN] [--public-url URL]
//   [--data DIR | --database postgresql://USER:PASS@HOST:PORT/DB] [--quiet]
// or: … export DIR [--content DIR] [--public-url URL] [--catalogue-only]
// TOVANTA_TRUST_PROXY, TOVANTA_PUSH_TOKEN and TOVANTA_DATABASE stand in for those options.
using System.Data.Common;
using System.Net;
using System.Runtime.InteropServices;
using Tovanta.Server;

// Standalone, the server is reached under whatever name its users or its proxy give it.
var options = new ReferenceServerOptions { Port = 8080, LoopbackHostsOnly = false };
string? exportDir = null;
var catalogueOnly = false;
if (args.Length > 0 && args[0] == "export")
{
    if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine("export: name the folder to write: export DIR");
        return 2;
    }
    exportDir = args[1];
    args = args[2..];
}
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
// A connection string carries a password, so an environment variable keeps it off the process list.
if (Environment.GetEnvironmentVariable("TOVANTA_DATABASE") is { Length: > 0 } envDatabase) options.Database = envDatabase;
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
        case "--public-url" when value is not null:
            try { options.PublicUrl = ReferenceServer.NormalisePublicUrl(value); }
            catch (ArgumentException e) { Console.Error.WriteLine($"--public-url: {e.Message} (using the address the server listens on)"); }
            i++;
            break;
        case "--data" when value is not null:
            options.DataDir = value;
            i++;
            break;
        case "--database" when value is not null:
            options.Database = value;
            i++;
            break;
        case "--catalogue-only" when exportDir is not null:
            catalogueOnly = true;
            break;
        case "--quiet":
            options.Quiet = true;
            break;
        default:
            Console.Error.WriteLine($"ignored argument: {args[i]}");
            break;
    }
}

if (exportDir is not null)
{
    try
    {
        var done = StaticExport.Run(exportDir, options.ContentDir, options.PublicUrl, line => Console.Error.WriteLine(line), catalogueOnly);
        Console.WriteLine($"Exported {done.Files} files ({done.Bytes / 1024} KiB, {done.Games} games) to {Path.GetFullPath(exportDir)}"
            + (options.PublicUrl is null ? "; game addresses left relative (give --public-url for where it will be served)" : $"; game addresses on {options.PublicUrl}"));
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
    {
        Console.Error.WriteLine($"export to {exportDir} failed: {ex.Message}");
        return 1;
    }
}

ReferenceServer server;
try
{
    server = await ReferenceServer.StartAsync(options);
}
catch (Exception ex) when (ex is IOException or ArgumentException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"could not start on {options.Host}:{options.Port}: {ex.Message}");
    return 1;
}
catch (Exception ex) when (ex is DbException or InvalidOperationException)
{
    Console.Error.WriteLine($"could not open the store: {ex.Message}");
    return 1;
}

await using (server)
{
    if (!options.Quiet)
    {
        Console.WriteLine($"Tovanta reference server on {server.BaseUrl} (content: {server.ContentDir}); Ctrl+C stops it");
        Console.WriteLine($"Game and ad addresses on {server.PublicUrl}{(options.PublicUrl is null ? " (set another with --public-url)" : "")}; the store: {server.StoreDescription}");
        if (string.IsNullOrEmpty(options.PushSendToken))
            Console.WriteLine($"Push messages are sent, and batches read, with: Authorization: Bearer {server.PushSendToken} (generated; set one with --push-token)");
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
