using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.WebView;

namespace Tovanta.Platform.Tests.WebView;

public sealed class BrowserLifetimeTests
{
    [Theory]
    [InlineData("/nonexistent/chromium", "Chromium was not found at /nonexistent/chromium", "sudo apt-get install chromium")]
    [InlineData("/bin/false", "could not be started", "/bin/false")]
    public async Task Browser_that_cannot_start_makes_views_unavailable_with_a_plain_reason(string executable, string says, string alsoSays)
    {
        var main = new MainThreadQueue();
        var log = new Log { ToConsole = false };
        int closed = 0;
        await using var factory = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ExecutablePath = executable,
            ProfileRoot = Path.Combine(Path.GetTempPath(), "tovanta-webview-missing-" + Guid.NewGuid().ToString("N")[..8]),
            MainThread = main,
            Log = log,
            ViewClosed = () => closed++,
        });
        var view = factory.Create();
        var seen = new Recorded();
        view.Init(seen.Callbacks(), new WebViewOptions());
        view.LoadURL("http://127.0.0.1:1/");
        view.SendKey(Tovanta.Engine.Input.Key.A, true);

        await Wait.Until(main, () => view.State == WebViewState.Unavailable, "the unavailable state");
        Assert.Contains(says, view.UnavailableReason);
        Assert.Contains(alsoSays, view.UnavailableReason);
        Assert.Equal("http://127.0.0.1:1/", view.CurrentUrl);
        Assert.Null(view.TakeFrame());
        view.Dispose();
        view.Dispose();
        // The program hears of each view that closed, once.
        Assert.Equal(1, closed);
    }

    [Fact]
    public async Task Profile_folder_that_cannot_be_made_is_named_as_the_reason()
    {
        // A file where the data folder's browser folder should go stands for a data folder that cannot be written.
        string blocker = Path.Combine(Path.GetTempPath(), "tovanta-webview-blocked-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(blocker, "not a folder");
        try
        {
            var main = new MainThreadQueue();
            await using var factory = new ChromiumWebViewFactory(new ChromiumOptions
            {
                ProfileRoot = Path.Combine(blocker, "browser"),
                MainThread = main,
                Log = new Log { ToConsole = false },
            });
            using var view = factory.Create();
            view.Init(new Recorded().Callbacks(), new WebViewOptions());
            view.LoadURL("http://127.0.0.1:1/");
            await Wait.Until(main, () => view.State == WebViewState.Unavailable, "the unavailable state");
            Assert.Contains("browser profile folder", view.UnavailableReason);
            Assert.DoesNotContain("install", view.UnavailableReason, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public async Task Killed_owner_leaves_no_browser_behind()
    {
        string root = Path.Combine(Path.GetTempPath(), "tovanta-webview-owner-" + Guid.NewGuid().ToString("N")[..8]);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(BrowserLifetimeTests).Assembly.Location);
        start.Environment[OwnerProcess.ProfileRootVariable] = root;

        using var owner = Process.Start(start)!;
        try
        {
            var ready = owner.StandardOutput.ReadLineAsync();
            var first = await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(90)));
            string? line = first == ready ? await ready : "(no answer)";
            Assert.True(line == OwnerProcess.ReadyLine, $"the owner process did not get a page: {line}");
            Assert.NotEmpty(BrowserProcessesUsing(root));
        }
        finally
        {
            owner.Kill(entireProcessTree: false);
            await owner.WaitForExitAsync();
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (BrowserProcessesUsing(root).Count > 0 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Empty(BrowserProcessesUsing(root));
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Browser_that_died_is_started_again_for_new_and_open_views()
    {
        var main = new MainThreadQueue();
        var log = new Log { ToConsole = false };
        var lines = new ConcurrentQueue<string>();
        log.AddSink(lines.Enqueue);
        string root = Path.Combine(Path.GetTempPath(), "tovanta-webview-relaunch-" + Guid.NewGuid().ToString("N")[..8]);
        await using var server = await PageServer.StartAsync();
        await using var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileRoot = root, MainThread = main, Log = log });

        var first = factory.Create();
        var firstSeen = new Recorded();
        first.Init(firstSeen.Callbacks(), new WebViewOptions());
        first.LoadURL(server.Url("/bridge"));
        await Wait.Until(main, () => firstSeen.Messages.Contains("ready /bridge"), "the first page", lines);

        int browser = BrowserProcessesUsing(root).Single(pid => !CommandLine(pid).Contains("--type=", StringComparison.Ordinal));
        Process.GetProcessById(browser).Kill();
        await Wait.Until(main, () => lines.Any(l => l.Contains("went away")), "the browser's death noticed", lines);

        var second = factory.Create();
        var secondSeen = new Recorded();
        second.Init(secondSeen.Callbacks(), new WebViewOptions());
        second.LoadURL(server.Url("/red"));
        await Wait.Until(main, () => secondSeen.Messages.Contains("ready /red"), "a page in the new browser", lines);
        // The view that was open gets its page back where it was.
        await Wait.Until(main, () => firstSeen.Messages.Count(m => m == "ready /bridge") == 2, "the open view's page again", lines);
        Assert.Equal(WebViewState.Ready, first.State);

        first.Dispose();
        second.Dispose();
        await factory.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task What_the_browser_leaves_in_a_temporary_folder_goes_with_it_and_a_killed_runs_goes_at_the_next_start()
    {
        var main = new MainThreadQueue();
        var log = new Log { ToConsole = false };
        string root = Path.Combine(Path.GetTempPath(), "tovanta-webview-temp-" + Guid.NewGuid().ToString("N")[..8]);
        // Short, as the system's is: the browser keeps a socket there, whose path has a length limit.
        string temps = Directory.CreateTempSubdirectory("tvt").FullName;
        // Left by a run that was killed: its process is gone.
        var stale = Directory.CreateDirectory(Path.Combine(temps, "tovanta-b999999999-012345")).FullName;
        File.WriteAllText(Path.Combine(stale, "pulse-left"), "x");
        await using var server = await PageServer.StartAsync();
        var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileRoot = Path.Combine(root, "browser"), TempRoot = temps, MainThread = main, Log = log });
        try
        {
            using (var view = factory.Create())
            {
                var seen = new Recorded();
                view.Init(seen.Callbacks(), new WebViewOptions());
                view.LoadURL(server.Url("/bridge"));
                await Wait.Until(main, () => seen.Messages.Contains("ready /bridge"), "the page");
            }
            var own = Assert.Single(Directory.GetDirectories(temps));
            Assert.StartsWith($"tovanta-b{Environment.ProcessId}-", Path.GetFileName(own));
            // The browser keeps its own things there: its temporary folder is this one.
            Assert.NotEmpty(Directory.EnumerateFileSystemEntries(own));
            await factory.DisposeAsync();
            Assert.Empty(Directory.GetDirectories(temps));
        }
        finally
        {
            await factory.DisposeAsync();
            try { Directory.Delete(root, true); Directory.Delete(temps, true); } catch (IOException) { }
        }
    }

    private static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Processes whose command line names a profile under the folder.</summary>
    private static List<int> BrowserProcessesUsing(string profileRoot)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            if (CommandLine(pid).Contains("--user-data-dir=" + profileRoot, StringComparison.Ordinal)) found.Add(pid);
        }
        return found;
    }
}

/// <summary>
/// Lets this test assembly, started with <c>dotnet exec</c>, act as an app that owns a browser:
/// it opens one page, says so on its output and then waits to be killed.
/// </summary>
internal static class OwnerProcess
{
    public const string ProfileRootVariable = "TOVANTA_TEST_WEBVIEW_OWNER_ROOT";
    public const string ReadyLine = "owner-ready";

#pragma warning disable CA2255 // the initializer only acts in the child started by the test above
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        var root = Environment.GetEnvironmentVariable(ProfileRootVariable);
        if (string.IsNullOrEmpty(root)) return;
        Environment.SetEnvironmentVariable(ProfileRootVariable, null);

        var main = new MainThreadQueue();
        var log = new Log { ToConsole = false };
        log.AddSink(line => Console.Error.WriteLine(line));
        var factory = new ChromiumWebViewFactory(new ChromiumOptions { ProfileRoot = root, MainThread = main, Log = log });
        var view = factory.Create();
        bool loaded = false;
        view.Init(new WebViewCallbacks { Loaded = _ => loaded = true }, new WebViewOptions());
        view.LoadURL("about:blank");
        var deadline = DateTime.UtcNow.AddSeconds(80);
        while (!loaded && view.State != WebViewState.Unavailable && DateTime.UtcNow < deadline)
        {
            main.Drain();
            Thread.Sleep(10);
        }
        Console.WriteLine(loaded ? ReadyLine : "owner-failed " + view.UnavailableReason);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}

/// <summary>What games store in the browser is the player's: it outlives the page, the browser and the app.</summary>
public sealed class SavedGameDataTests
{
    [Fact]
    public async Task A_games_local_storage_and_database_outlive_its_page_and_the_browser_until_the_player_clears_them()
    {
        var main = new MainThreadQueue();
        var log = new Log { ToConsole = false };
        var lines = new ConcurrentQueue<string>();
        log.AddSink(lines.Enqueue);
        string root = Path.Combine(Path.GetTempPath(), "tovanta-webview-saves-" + Guid.NewGuid().ToString("N")[..8]);
        await using var server = await PageServer.StartAsync();
        ChromiumWebViewFactory Make() => new(new ChromiumOptions { ProfileRoot = root, MainThread = main, Log = log });

        async Task<string> Play(ChromiumWebViewFactory factory)
        {
            using var view = factory.Create();
            var seen = new Recorded();
            view.Init(seen.Callbacks(), new WebViewOptions());
            view.LoadURL(server.Url("/saves"));
            await Wait.Until(main, () => seen.Messages.Any(m => m.StartsWith("saves", StringComparison.Ordinal)), "the page's count", lines);
            return seen.Messages.First(m => m.StartsWith("saves", StringComparison.Ordinal));
        }

        try
        {
            var first = Make();
            Assert.Equal("saves ls=0 idb=0", await Play(first));
            // Closed and opened again, in the same browser.
            Assert.Equal("saves ls=1 idb=1", await Play(first));
            await first.DisposeAsync();

            // The app started again: a new browser opens the same profile.
            var second = Make();
            Assert.Equal("saves ls=2 idb=2", await Play(second));
            // The player clears the games' saved data: the next game starts afresh.
            Assert.Null(await second.ClearSavedGameDataAsync());
            Assert.Equal("saves ls=0 idb=0", await Play(second));
            await second.DisposeAsync();
            Assert.Empty(Directory.EnumerateDirectories(root, "chromium-*"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
