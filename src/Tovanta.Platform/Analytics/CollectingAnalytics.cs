using System.Text.Json.Nodes;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.Analytics;

/// <summary>
/// Analytics kept in the local file and, when a collector is configured, also sent to it in
/// batches. Collection is switched for both at once.
/// </summary>
public sealed class CollectingAnalytics : IAnalytics, IDisposable
{
    private readonly IAnalytics _file;
    private readonly BatchUploader? _uploader;

    public CollectingAnalytics(IAnalytics file, string collectorUrl, Log log, BatchUploaderOptions? options = null)
    {
        _file = file;
        if (string.IsNullOrWhiteSpace(collectorUrl)) return;
        if (Uri.TryCreate(collectorUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https")
            _uploader = new BatchUploader(collectorUrl, log, options);
        else log.Info("Analytics collector address is not an http address, events stay local: " + collectorUrl);
    }

    public BatchUploader? Uploader => _uploader;

    public bool CollectionEnabled => _file.CollectionEnabled;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => _file.CheckAndFixDependenciesAsync();

    public void SetAnalyticsCollectionEnabled(bool enabled) => _file.SetAnalyticsCollectionEnabled(enabled);

    public void LogEvent(string name)
    {
        _file.LogEvent(name);
        if (!_file.CollectionEnabled || _uploader is null) return;
        _uploader.Enqueue(new JsonObject { ["ts"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ["event"] = name });
    }

    public void Dispose() => _uploader?.Dispose();
}
