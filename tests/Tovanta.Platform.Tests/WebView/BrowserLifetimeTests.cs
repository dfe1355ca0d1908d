using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.WebView;

namespace Tovanta.Platform.Tests.WebView;

public sealed class BrowserLifetimeTests
{
    [Fact]
    public async Task Missing_browser_makes_views_unavailable_with_the_install_command()
    {
        var main = new MainThreadQueue();
        var log = new Log { ToConsole = false };
        await using var factory = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ExecutablePath = "/nonexistent/chromium",
            ProfileRoot = Path.Combine(Path.GetTempPath(), "tovanta-webview-missing-" + Guid.NewGuid().ToString("N")[..8]),
            MainThread = main,
            Log = log,
        });
        var view = factory.Create();
        var seen = new Recorded();
        view.Init(seen.Callbacks(), new WebViewOptions());
        view.LoadURL("http://127.0.0.1:1/");
        view.SendKey(Tovanta.Engine.Input.Key.A, true);

        await Wait.Until(main, () => view.State == WebViewState.Unavailable, "the unavailable state");
        Assert.Contains("/nonexistent/chromium", view.UnavailableReason);
        Assert.Contains("sudo apt-get install chromium", view.UnavailableReason);
        Assert.Equal("http://127.0.0.1:1/", view.CurrentUrl);
        Assert.Null(view.TakeFrame());
        view.Dispose();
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

    /// <summary>Processes whose command line names a profile under the folder.</summary>
    private static List<int> BrowserProcessesUsing(string profileRoot)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (cmdline.Contains("--user-data-dir=" + profileRoot, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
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
