using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.App.Menu;

/// <summary>Switches analytics on and, when the client is usable, listens for push tokens and messages.</summary>
public sealed class AnalyticsInit : AppBehaviour
{
    private Log? _log;

    protected override void Start()
    {
        _log = Log;
        var analytics = Services.Analytics;
        var push = Services.Push;
        // Not awaited: the app does not wait for the check, and the continuation touches no scene object.
        _ = analytics.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            analytics.SetAnalyticsCollectionEnabled(true);
            if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available && push is not null)
            {
                push.TokenReceived += OnTokenReceived;
                push.MessageReceived += OnMessageReceived;
            }
        }, TaskScheduler.Default);
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        _log?.Info("Received Registration Token");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        _log?.Info("Received a new message from: " + (e.Message.From ?? ""));
}
