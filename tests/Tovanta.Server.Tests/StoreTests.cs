using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tovanta.Server.Store;

namespace Tovanta.Server.Tests;

/// <summary>One suite, run on SQLite in a temp folder and on a real PostgreSQL.</summary>
public sealed class StoreTests(PostgresCluster pg) : IClassFixture<PostgresCluster>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tovanta-store-").FullName;
    private string? _database;

    private IServerStore Open(string kind, StoreBounds? bounds = null)
    {
        if (kind == "postgresql") _database ??= pg.NewDatabase();
        return ServerStores.Open(kind == "sqlite" ? _dir : null, kind == "postgresql" ? _database : null, bounds ?? new StoreBounds());
    }

    [Theory, StoreKind("sqlite"), StoreKind("postgresql")]
    public void Batches_are_kept_in_order_within_their_count_and_their_bytes(string kind)
    {
        using (var store = Open(kind, new StoreBounds { Batches = 5 }))
        {
            for (var i = 0; i < 8; i++) store.AddBatch($"[{{\"n\":{i}}}]");
            Assert.Equal(Enumerable.Range(3, 5).Select(i => $"[{{\"n\":{i}}}]"), store.Batches());
        }
        using (var store = Open(kind, new StoreBounds { BatchBytes = 3000 }))
        {
            var big = Enumerable.Range(0, 4).Select(i => $"[{{\"n\":{i},\"pad\":\"{new string('x', 1200)}\"}}]").ToList();
            foreach (var b in big) store.AddBatch(b);
            // 1.2 KB each under a 3000-byte bound: the newest two fit, and nothing older (the small ones above included).
            Assert.Equal(big[2..], store.Batches());
        }
    }

    [Theory, StoreKind("sqlite"), StoreKind("postgresql")]
    public void Registrations_are_renewed_in_place_and_the_least_recently_seen_go_first(string kind)
    {
        using var store = Open(kind, new StoreBounds { Registrations = 3 });
        foreach (var t in new[] { "a", "b", "c" }) store.Register(t);
        Assert.Equal(1, store.Enqueue("b", "{\"m\":\"for b\"}"));
        Assert.Equal(1, store.Enqueue("a", "{\"m\":\"for a\"}"));
        Assert.True(store.Touch("a"));
        store.Register("a"); // again: the same one, not a second
        store.Register("d");

        Assert.Equal(["a", "c", "d"], store.Tokens().Order());
        Assert.False(store.Touch("b"));
        Assert.Empty(store.TakeMessages("b"));
        Assert.Equal(["{\"m\":\"for a\"}"], store.TakeMessages("a"));
    }

    [Theory, StoreKind("sqlite"), StoreKind("postgresql")]
    public void Messages_are_taken_once_in_order_and_only_the_latest_are_kept(string kind)
    {
        using var store = Open(kind, new StoreBounds { MessagesPerToken = 2, MessageBytes = 10_000 });
        store.Register("a");
        store.Register("b");
        Assert.Equal(0, store.Enqueue("nobody", "{}"));
        for (var i = 0; i < 3; i++) Assert.Equal(1, store.Enqueue("a", $"{{\"n\":{i}}}"));
        Assert.Equal(2, store.Enqueue(null, "{\"all\":1}"));

        Assert.Equal(["{\"n\":2}", "{\"all\":1}"], store.TakeMessages("a"));
        Assert.Empty(store.TakeMessages("a"));
        Assert.Equal(["{\"all\":1}"], store.TakeMessages("b"));

        // Past the bytes bound the oldest go, whoever they were for.
        var pad = new string('x', 4000);
        store.Enqueue("a", $"{{\"first\":\"{pad}\"}}");
        store.Enqueue("b", $"{{\"second\":\"{pad}\"}}");
        store.Enqueue("b", $"{{\"third\":\"{pad}\"}}");
        Assert.Empty(store.TakeMessages("a"));
        Assert.Equal(2, store.TakeMessages("b").Count);
    }

    [Theory, StoreKind("sqlite"), StoreKind("postgresql")]
    public void Everything_is_there_after_the_store_is_opened_again(string kind)
    {
        using (var store = Open(kind, new StoreBounds { RequestLines = 100 }))
        {
            store.AddBatch("[1]");
            store.Register("tok");
            store.Enqueue("tok", "{\"m\":1}");
            for (var i = 0; i < 1000; i++) store.LogRequest("GET /" + i);
            Assert.Equal(Enumerable.Range(900, 100).Select(i => "GET /" + i), store.RequestLog());
            store.LogRequest("GET /last");
        }
        using (var again = Open(kind))
        {
            Assert.Equal(["[1]"], again.Batches());
            Assert.Equal(["tok"], again.Tokens());
            Assert.Equal(["{\"m\":1}"], again.TakeMessages("tok"));
            Assert.Equal("GET /last", again.RequestLog()[^1]);
        }
    }

    [Theory, StoreKind("sqlite"), StoreKind("postgresql")]
    public async Task What_the_server_acknowledged_is_there_after_kill_9(string kind)
    {
        string[] store = kind == "sqlite" ? ["--data", _dir] : ["--database", _database ??= pg.NewDatabase()];
        string token;
        using (var first = await StandaloneServer.StartAsync(store))
        {
            for (var i = 0; i < 5; i++)
                Assert.Equal(HttpStatusCode.OK, (await first.Http.PostAsync(first.Url + "/analytics/batch", new StringContent($"[{{\"b\":{i}}}]"))).StatusCode);
            token = JsonDocument.Parse(await (await first.Http.PostAsync(first.Url + "/push/register", null)).Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            var sent = await first.Http.PostAsync(first.Url + "/push/send", new StringContent($"{{\"token\":\"{token}\",\"from\":\"t\",\"data\":{{\"m\":\"kept\"}}}}"));
            Assert.Equal("{\"delivered\":1}", await sent.Content.ReadAsStringAsync());
            first.Kill9();
        }
        using var second = await StandaloneServer.StartAsync(store);
        var batches = await second.Http.GetStringAsync(second.Url + "/analytics/batches");
        Assert.Equal("[" + string.Join(",", Enumerable.Range(0, 5).Select(i => $"[{{\"b\":{i}}}]")) + "]", batches);
        var poll = await second.Http.GetStringAsync(second.Url + $"/push/poll?token={token}&wait=1");
        Assert.Equal("[{\"from\":\"t\",\"data\":{\"m\":\"kept\"}}]", poll);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The server as its own process, the way it is deployed, so it can be killed for real.</summary>
    private sealed class StandaloneServer : IDisposable
    {
        private const string Token = "store-test-token";
        private readonly Process _process;

        private StandaloneServer(Process process, string url)
        {
            _process = process;
            Url = url;
            Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        }

        public string Url { get; }
        public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

        public static async Task<StandaloneServer> StartAsync(string[] store)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tovanta.Server.dll"), "--urls", "http://127.0.0.1:0", "--push-token", Token }.Concat(store))
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                var m = Regex.Match(line, @"server on (http://127\.0\.0\.1:\d+)");
                // The rest of its output is drained, so the server never blocks on a full pipe.
                if (m.Success)
                {
                    _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                    return new StandaloneServer(process, m.Groups[1].Value);
                }
            }
            throw new InvalidOperationException("the server ended before it served: " + await errors);
        }

        public void Kill9()
        {
            // SIGKILL: no shutdown code of the server's runs.
            Process.Start("kill", ["-9", _process.Id.ToString()])!.WaitForExit();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Http.Dispose();
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
