using System.Diagnostics;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Tovanta.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster in a temp folder, run as the postgres user on a free port, made
/// on first use by a test class and removed with it; each test asks for a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly Lazy<string> _root;
    private int _port;
    private int _databases;

    public PostgresCluster() => _root = new Lazy<string>(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder of the newest installed PostgreSQL's programs, or null.</summary>
    public static string? BinDir => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0).LastOrDefault()
        : null;

    /// <summary>Why no cluster can be started on this machine, or null when one can.</summary>
    public static string? Unavailable { get; } = FindWhyNot();

    private static string? FindWhyNot()
    {
        if (BinDir is null) return "PostgreSQL is not installed (scripts/install-deps installs it)";
        if (Environment.UserName != "root") return "the cluster runs as the postgres user, which needs root to switch to";
        if (!File.Exists("/usr/sbin/runuser")) return "runuser is missing";
        return Run("id", "-u", "postgres").Code == 0 ? null : "there is no postgres user";
    }

    /// <summary>A fresh, empty database: its postgresql:// address.</summary>
    public string NewDatabase()
    {
        _ = _root.Value;
        var name = "t" + Interlocked.Increment(ref _databases);
        using (var c = new NpgsqlConnection($"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres"))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return $"postgresql://postgres:unused@127.0.0.1:{_port}/{name}";
    }

    private string Start()
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        var root = Directory.CreateTempSubdirectory("tovanta-pg-").FullName;
        Check(Run("chown", "postgres:", root), "chown");
        _port = FreePort();
        var data = Path.Combine(root, "data");
        Check(Run("runuser", "-u", "postgres", "--", Path.Combine(BinDir!, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "--no-sync"), "initdb");
        Check(Run("runuser", "-u", "postgres", "--", Path.Combine(BinDir!, "pg_ctl"), "-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60",
            "-o", $"-p {_port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=on", "start"), "pg_ctl start");
        return root;
    }

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void Check((int Code, string Output) r, string what)
    {
        if (r.Code != 0) throw new InvalidOperationException($"{what} failed ({r.Code}): {r.Output}");
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output.GetAwaiter().GetResult() + error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        if (!_root.IsValueCreated) return;
        NpgsqlConnection.ClearAllPools();
        Run("runuser", "-u", "postgres", "--", Path.Combine(BinDir!, "pg_ctl"), "-D", Path.Combine(_root.Value, "data"), "-m", "immediate", "-w", "-t", "30", "stop");
        try { Directory.Delete(_root.Value, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The store kinds a store test runs on: SQLite always, PostgreSQL where a cluster can be started (skipped with the reason otherwise).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreKindAttribute : DataAttribute
{
    private readonly string _kind;

    public StoreKindAttribute(string kind)
    {
        _kind = kind;
        if (kind == "postgresql" && PostgresCluster.Unavailable is { } why) Skip = "PostgreSQL: " + why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_kind]];
}
