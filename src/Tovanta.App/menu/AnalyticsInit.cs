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
        // Not awaited: the app does not wait for the check, and what follows it touches no scene object.
        _ = AfterCheck(Services.Analytics, Services.Push);
    }

    private async Task AfterCheck(IAnalytics analytics, IPushClient? push)
    {
        DependencyStatus? status = null;
        try { status = await analytics.CheckAndFixDependenciesAsync().ConfigureAwait(false); }
        catch (Exception e) { _log?.Info("Analytics dependency check failed: " + e.Message); }
        analytics.SetAnalyticsCollectionEnabled(true);
        if (status == DependencyStatus.Available && push is not null)
        {
            push.TokenReceived += OnTokenReceived;
            push.MessageReceived += OnMessageReceived;
        }
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        _log?.Info("Received Registration Token");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        // The switch is read on the main thread, where the settings screen turns it.
        if (Services.Notifier is { } notifier && Engine is { } engine)
            engine.MainThread.Post(() =>
            {
                if (!Services.PreferencesIn(engine.PersistentDataPath, engine.Log).GetBool(Preferences.Notifications, true)) return;
                var (title, body, game) = Shown(e.Message);
                notifier.Show(title, body, game);
            });
        _log?.Info("Received a new message from: " + (e.Message.From ?? ""));
    }

    /// <summary>What a push message says on the desktop: its title and text, and the game it names.</summary>
    public static (string Title, string Body, string? GameId) Shown(PushMessage m)
    {
        string? Field(params string[] keys) => keys.Select(k => m.Data.TryGetValue(k, out var v) ? v : null).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        var title = Field("title", "notification_title") ?? "Tovanta";
        var body = Field("body", "message", "text", "notification_body") ?? "";
        return (title, body, Field("gameId", "gameID", "game_id", "game"));
    }
}
