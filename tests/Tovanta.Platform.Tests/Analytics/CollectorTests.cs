using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.Analytics;
using Tovanta.Server;

namespace Tovanta.Platform.Tests.Analytics;

public sealed class CollectorTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tovanta-analytics-tests", Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Log _log = new() { ToConsole = false };
    private ReferenceServer _server = null!;

    private static readonly BatchUploaderOptions Quick = new()
    {
        Linger = TimeSpan.FromMilliseconds(100),
        FirstRetry = TimeSpan.FromMilliseconds(100),
        MaxRetry = TimeSpan.FromMilliseconds(400),
    };

    public async Task InitializeAsync()
    {
        _log.AddSink(_lines.Enqueue);
        _server = await ReferenceServer.StartAsync(new ReferenceServerOptions { Port = 0, Quiet = true });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string FilePath => Path.Combine(_dir, "analytics.jsonl");

    /// <summary>The analytics as the app starts them: the dependency check first, which makes the folder.</summary>
    private CollectingAnalytics Make(string collector, BatchUploaderOptions? o = null)
    {
        var a = new CollectingAnalytics(new FileAnalytics(FilePath, _log), collector, _log, o ?? Quick);
        Assert.Equal(App.Platform.DependencyStatus.Available, a.CheckAndFixDependenciesAsync().GetAwaiter().GetResult());
        return a;
    }

    /// <summary>Event names as the collector received them, batch by batch.</summary>
    private List<List<string>> Received() =>
        _server.AnalyticsBatches.Select(b => JsonNode.Parse(b)!.AsArray().Select(e => e!["event"]!.GetValue<string>()).ToList()).ToList();

    private string[] FileEvents() =>
        File.Exists(FilePath) ? File.ReadAllLines(FilePath).Select(l => JsonNode.Parse(l)!["event"]!.GetValue<string>()).ToArray() : [];

    [Fact]
    public async Task Events_go_to_the_file_and_to_the_collector_in_bounded_batches_in_order()
    {
        using var analytics = Make(_server.BaseUrl + "/analytics/batch", new BatchUploaderOptions { Linger = TimeSpan.FromMilliseconds(100), MaxBatch = 2 });
        analytics.SetAnalyticsCollectionEnabled(true);
        var names = new[] { "TV101", "TV102", "TV103", "TV104", "TV105" };
        foreach (var n in names) analytics.LogEvent(n);

        Assert.True(await Eventually.True(() => Received().Sum(b => b.Count) == 5), string.Join("\n", _lines));
        Assert.All(Received(), b => Assert.InRange(b.Count, 1, 2));
        Assert.Equal(names, Received().SelectMany(b => b));
        Assert.Equal(names, FileEvents());
        // A batch leaves the queue only once the collector has answered, a moment after it has the batch.
        Assert.True(await Eventually.True(() => analytics.Uploader!.Pending == 0));
    }

    [Fact]
    public async Task A_refused_batch_is_sent_again_later_and_arrives_once()
    {
        _server.FailNextAnalyticsBatches = 2;
        using var analytics = Make(_server.BaseUrl + "/analytics/batch");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("TV201");

        Assert.True(await Eventually.True(() => Received().Count == 1), string.Join("\n", _lines));
        Assert.Equal(new[] { "TV201" }, Received().Single());
        Assert.True(_server.RequestLog.Count(l => l == "POST /analytics/batch") >= 3);
        Assert.Contains(_lines, l => l == "Analytics collector refused a batch: 503");
    }

    [Fact]
    public async Task Nothing_is_kept_or_sent_while_collection_is_off()
    {
        using var analytics = Make(_server.BaseUrl + "/analytics/batch");
        analytics.LogEvent("before");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("after");
        Assert.True(await Eventually.True(() => Received().Count == 1));
        Assert.Equal(new[] { "after" }, Received().SelectMany(b => b));
        Assert.Equal(new[] { "after" }, FileEvents());
    }

    [Fact]
    public async Task An_unreachable_collector_keeps_the_newest_events_up_to_the_bound_and_says_why()
    {
        using var analytics = Make("http://127.0.0.1:9/analytics/batch", new BatchUploaderOptions { Capacity = 3, Linger = TimeSpan.FromMilliseconds(10), FirstRetry = TimeSpan.FromSeconds(30) });
        analytics.SetAnalyticsCollectionEnabled(true);
        for (int i = 0; i < 5; i++) analytics.LogEvent("E" + i);

        Assert.Equal(3, analytics.Uploader!.Pending);
        Assert.True(await Eventually.True(() => _lines.Any(l => l.StartsWith("Analytics collector not reached: ", StringComparison.Ordinal))));
        Assert.Equal(5, FileEvents().Length);

        analytics.Dispose();
        analytics.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("collector.example/batch")]
    [InlineData("ftp://127.0.0.1/batch")]
    public void Without_a_usable_collector_address_events_stay_in_the_file(string collector)
    {
        using var analytics = Make(collector);
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("local");
        Assert.Null(analytics.Uploader);
        Assert.Equal(new[] { "local" }, FileEvents());
        Assert.Equal(collector.Length > 0, _lines.Any(l => l.Contains(collector, StringComparison.Ordinal)));
    }
}
