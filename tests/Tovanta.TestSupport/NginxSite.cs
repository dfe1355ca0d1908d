using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tovanta.TestSupport;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, as a web server or CDN would serve the
/// reference server's static export: gamesdata.php as JSON, the probe as a page, gzip copies beside
/// the files sent to clients that accept gzip.
/// </summary>
public sealed class NginxSite : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _prefix;

    private NginxSite(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>Why nginx cannot be used here, or null when it can.</summary>
    public static string? Unavailable => File.Exists(Binary) ? null : "nginx is not installed (scripts/install-deps installs it)";

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx on <paramref name="root"/>; <paramref name="port"/> 0 picks a free one. Returns once it answers.</summary>
    public static async Task<NginxSite> StartAsync(string root, int port = 0, int workers = 1)
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        if (port == 0) port = FreePort();
        var prefix = Directory.CreateTempSubdirectory("tovanta-nginx-").FullName;
        var user = Environment.UserName;
        var conf = Path.Combine(prefix, "nginx.conf");
        // As root, the workers take the user named here; anyone else keeps their own and nginx says so.
        File.WriteAllText(conf, $$"""
            {{(user == "root" ? "user root root;" : "")}}
            worker_processes {{workers}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 1024; }
            http {
              include /etc/nginx/mime.types;
              default_type application/octet-stream;
              # Every request logged, as a deployed server's are; in blocks, as a busy site's should be.
              access_log {{prefix}}/access.log combined buffer=64k flush=1s;
              sendfile on;
              tcp_nopush on;
              keepalive_requests 100000;
              gzip_static on;
              gzip_vary on;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                root {{Path.GetFullPath(root)}};
                location = /gamesdata.php { types { } default_type "application/json; charset=utf-8"; }
                location = /probe { types { } default_type "text/html; charset=utf-8"; }
              }
            }
            """);
        var start = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-e", Path.Combine(prefix, "error.log"), "-p", prefix, "-c", conf, "-g", "daemon off;" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var site = new NginxSite(process, prefix, port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 200; i++)
        {
            if (process.HasExited)
            {
                var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                site.Dispose();
                throw new InvalidOperationException("nginx ended at start: " + log + await process.StandardError.ReadToEndAsync());
            }
            try
            {
                using var r = await http.GetAsync(site.BaseUrl + "/");
                return site;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        site.Dispose();
        throw new TimeoutException("nginx did not answer on " + site.BaseUrl);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        // Workers are nginx's children, not ours; the master's end takes them, and they hold no file we remove.
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
