using Tovanta.App.Menu;
using Tovanta.App.Platform;
using Tovanta.App.Tests.Harness;
using Tovanta.Engine.Core;
using Tovanta.Platform.Analytics;
using Tovanta.Platform.Notifications;
using Tovanta.Platform.Push;
using Tovanta.TestSupport;

namespace Tovanta.App.Tests.Menu;

public class AnalyticsInitTests
{
    private const string TokenLine = "Received Registration Token";
    private const string MessagePrefix = "Received a new message from: ";

    /// <summary>Starts one more analytics start-up object in the running app, with its own analytics and a real push client.</summary>
    private static (FileAnalytics Analytics, PushClient Push) Attach(AppHarness app, string analyticsPath, IDesktopNotifier? notifier = null, Preferences? prefs = null)
    {
        var analytics = new FileAnalytics(analyticsPath, app.Log);
        var push = new PushClient(app.Server!.BaseUrl, app.Log, new PushClientOptions { PollWait = TimeSpan.FromSeconds(2), FirstRetry = TimeSpan.FromMilliseconds(100) });
        var o = new SceneObject("AnalyticsInitUnderTest");
        o.AddComponent(new AnalyticsInit
        {
            Services = new AppServices { Settings = app.Settings, WebViews = app.WebViews, Ads = app.Ads, Analytics = analytics, Push = push, Notifier = notifier, Preferences = prefs },
        });
        o.SetParent(app.Engine.Scene.Root);
        app.Frame();
        return (analytics, push);
    }

    private static List<string> Lines(AppHarness app, string text)
    {
        return app.Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public async Task Unavailable_dependencies_switch_collection_on_and_listen_to_nothing()
    {
        await using var app = await AppHarness.StartAsync();
        app.Frame();
        // A folder cannot be made under a device file, so the check ends unavailable.
        var (analytics, push) = Attach(app, "/dev/null/tovanta/analytics.jsonl");
        using var _push = push;
        Assert.True(app.RunUntil(() => analytics.CollectionEnabled, 10));

        var heard = new TaskCompletionSource<PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        push.Start();
        Assert.True(app.RunUntil(() => push.Token is not null, 10), string.Join("\n", app.Lines));
        app.Server!.SendPush(push.Token, "news@tovanta.example");
        push.MessageReceived += (_, e) => heard.TrySetResult(e.Message);
        Assert.True(app.RunUntil(() => heard.Task.IsCompleted, 10));

        Assert.Empty(Lines(app, TokenLine));
        Assert.Empty(Lines(app, MessagePrefix));
    }

    [Fact]
    public async Task A_token_logs_one_line_without_its_value_and_messages_log_their_sender()
    {
        await using var app = await AppHarness.StartAsync();
        app.Frame();
        var (analytics, push) = Attach(app, Path.Combine(app.DataDir, "analytics.jsonl"));
        using var _push = push;
        Assert.True(app.RunUntil(() => analytics.CollectionEnabled, 10));
        push.Start();
        Assert.True(app.RunUntil(() => app.LogHas(TokenLine), 10), string.Join("\n", app.Lines));
        var token = push.Token!;

        app.Server!.SendPush(token, from: null);
        Assert.True(app.RunUntil(() => Lines(app, MessagePrefix).Count == 1, 10));
        app.Server.SendPush(token, "news@tovanta.example", new Dictionary<string, string> { ["body"] = "secret content" });
        Assert.True(app.RunUntil(() => Lines(app, MessagePrefix).Count == 2, 10));

        Assert.Equal(new[] { MessagePrefix, MessagePrefix + "news@tovanta.example" }, Lines(app, MessagePrefix));
        Assert.Single(Lines(app, TokenLine));
        Assert.Empty(Lines(app, token));
        Assert.Empty(Lines(app, "secret content"));
    }

    [Fact]
    public async Task A_push_message_is_one_desktop_notification_and_none_once_they_are_switched_off()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var app = await AppHarness.StartAsync();
        app.Frame();
        using var notifier = new DesktopNotifier(bus.Address, "Tovanta", null, app.Log);
        var prefs = new Preferences(app.DataDir, app.Log);
        var (analytics, push) = Attach(app, Path.Combine(app.DataDir, "analytics.jsonl"), notifier, prefs);
        using var _push = push;
        Assert.True(app.RunUntil(() => analytics.CollectionEnabled, 10));
        push.Start();
        Assert.True(app.RunUntil(() => app.LogHas(TokenLine), 10), string.Join("\n", app.Lines));

        app.Server!.SendPush(push.Token!, "news@tovanta.example", new Dictionary<string, string> { ["title"] = "New game", ["body"] = "Try it" });
        Assert.True(app.RunUntil(() => bus.Calls.Count > 0, 20), string.Join("\n", app.Lines));
        var call = Assert.Single(bus.Calls);
        Assert.Equal(("Tovanta", "New game", "Try it"), (call.AppName, call.Summary, call.Body));

        // Switched off: the message is heard (its one log line, as ever) and nothing reaches the desktop.
        prefs.Set(Preferences.Notifications, false);
        app.Server.SendPush(push.Token!, "later@tovanta.example", new Dictionary<string, string> { ["title"] = "Quiet" });
        Assert.True(app.RunUntil(() => Lines(app, MessagePrefix + "later@tovanta.example").Count == 1, 10));
        // The switch is read on the main thread: once the frames after the message have run, a
        // call would have been made. A message sent after it proves the bus still answers.
        app.Frames(5);
        prefs.Set(Preferences.Notifications, true);
        app.Server.SendPush(push.Token!, "again@tovanta.example", new Dictionary<string, string> { ["title"] = "Loud" });
        Assert.True(app.RunUntil(() => bus.Calls.Count == 2, 20), string.Join("\n", app.Lines));
        Assert.Equal(new[] { "New game", "Loud" }, bus.Calls.Select(c => c.Summary));
        Assert.Equal(3, Lines(app, MessagePrefix).Count);
    }
}
