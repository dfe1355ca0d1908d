/*
 * Checks DesktopNotifier against a private session bus that records Notify calls and can send
 * clicks back. One test shows two messages, reads the recorded calls, then clicks through the bus
 * and waits for the Activated event. The other gives the notifier an address where no bus listens.
 * Both tests read the log through the list that NewLog fills, so an unwanted or repeated line
 * fails them.
 */
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.Notifications;
using Tovanta.TestSupport;

namespace Tovanta.Platform.Tests.Notifications;

public class DesktopNotifierTests
{
    private static (Log Log, List<string> Lines) NewLog()
    {
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        // The lock lets the sink be called from several threads without damaging the list.
        log.AddSink(l => { lock (lines) lines.Add(l); });
        return (log, lines);
    }

    [Fact]
    public async Task A_message_is_one_Notify_call_with_the_apps_name_and_icon_and_a_click_on_it_names_its_game()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var (log, lines) = NewLog();
        using var _log = log;
        using var notifier = new DesktopNotifier(bus.Address, "Tovanta", () => (16, new byte[16 * 16 * 4]), log);
        // Asynchronous continuations keep the rest of the test from running inside the notifier's
        // event handler.
        var clicked = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        notifier.Activated += g => clicked.TrySetResult(g);

        var id = await notifier.ShowAsync("New game", "Star Catch is here", "TV112");
        var second = await notifier.ShowAsync("News", "Nothing to open", null);

        Assert.NotNull(id);
        var calls = bus.Calls;
        Assert.Equal(2, calls.Count);
        var c = calls[0];
        Assert.Equal(("Tovanta", "New game", "Star Catch is here"), (c.AppName, c.Summary, c.Body));
        Assert.Equal(DesktopNotifier.IconName, c.AppIcon);
        Assert.Contains("default", c.Actions);
        Assert.Equal(new[] { "desktop-entry", "image-data" }, c.Hints);

        // Another action of the message, or a click on a message that is not ours, opens nothing.
        bus.Click(id!.Value, "dismiss");
        bus.Click(99);
        // TrySetResult keeps the first value, so had the click on 99 raised the event with another
        // game, the wait below would end with that one instead of TV112.
        bus.Click(id.Value);
        Assert.Equal("TV112", await clicked.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        var next = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A null game becomes "(none)" to make the expected value visible. The first handler is
        // still attached, but its source is already completed, so this click leaves it unchanged.
        notifier.Activated += g => next.TrySetResult(g ?? "(none)");
        bus.Click(second!.Value);
        Assert.Equal("(none)", await next.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Empty(lines);
    }

    [Fact]
    public async Task Without_a_bus_nothing_is_shown_and_the_log_says_so_once()
    {
        var (log, lines) = NewLog();
        using var _log = log;
        // A new GUID in the path means that no socket exists there.
        var missing = "unix:path=" + Path.Combine(Path.GetTempPath(), "tovanta-no-bus-" + Guid.NewGuid().ToString("N"));
        using var notifier = new DesktopNotifier(missing, "Tovanta", null, log);
        Assert.Null(await notifier.ShowAsync("a", "b", null));
        Assert.Null(await notifier.ShowAsync("c", "d", null));
        // Two messages failed, yet Single allows one matching line, so the second failure must
        // stay silent.
        Assert.Single(lines, l => l.Contains("Desktop notification not shown", StringComparison.Ordinal));
    }
}
