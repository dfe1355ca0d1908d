using System.Text.Json;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.Analytics;

/// <summary>
/// Analytics events as JSON lines in a file under the data folder; collection must be switched on
/// before events are kept.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    private readonly string _path;
    private readonly Log _log;
    private readonly object _gate = new();
    private volatile bool _enabled;

    public FileAnalytics(string path, Log log)
    {
        _path = path;
        _log = log;
    }

    public bool CollectionEnabled => _enabled;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info("Analytics folder unavailable: " + e.Message);
            return DependencyStatus.UnavailableOther;
        }
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => _enabled = enabled;

    public void LogEvent(string name)
    {
        if (!_enabled) return;
        var line = JsonSerializer.Serialize(new { ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), @event = name });
        lock (_gate)
        {
            try { File.AppendAllText(_path, line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Info("Analytics event not written: " + e.Message); }
        }
    }
}
