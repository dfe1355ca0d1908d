using System.Collections.Concurrent;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Platform.WebView;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>One browser and one page server shared by the web-view tests, as the app shares one browser.</summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    public MainThreadQueue Main { get; } = new();
    public Log Log { get; } = new() { ToConsole = false };
    public ConcurrentQueue<string> LogLines { get; } = new();
    public string ProfileRoot { get; } = Path.Combine(Path.GetTempPath(), "tovanta-webview-tests-" + Guid.NewGuid().ToString("N")[..8]);
    public ChromiumWebViewFactory Factory { get; private set; } = null!;
    public PageServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Log.AddSink(LogLines.Enqueue);
        Factory = new ChromiumWebViewFactory(new ChromiumOptions
        {
            ProfileRoot = ProfileRoot,
            MainThread = Main,
            Log = Log,
            DisableCache = true,
        });
        Server = await PageServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await Factory.DisposeAsync();
        await Server.DisposeAsync();
        try { Directory.Delete(ProfileRoot, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ChromiumCollection : ICollectionFixture<ChromiumFixture>
{
    public const string Name = "chromium";
}

/// <summary>What a view reported through its callbacks, recorded on the main thread.</summary>
public sealed class Recorded
{
    public List<string> Messages { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> HttpErrors { get; } = new();
    public List<string> Started { get; } = new();
    public List<string> Loaded { get; } = new();
    public List<string> Crashes { get; } = new();

    public WebViewCallbacks Callbacks(Action<string>? onLoaded = null) => new()
    {
        Message = Messages.Add,
        Error = Errors.Add,
        HttpError = HttpErrors.Add,
        Started = Started.Add,
        Loaded = url => { Loaded.Add(url); onLoaded?.Invoke(url); },
    };

    /// <summary>The same, and a crash callback: the view then leaves a crashed page to its screen.</summary>
    public WebViewCallbacks CallbacksWithCrash() => new()
    {
        Message = Messages.Add,
        Error = Errors.Add,
        HttpError = HttpErrors.Add,
        Started = Started.Add,
        Loaded = Loaded.Add,
        Crashed = Crashes.Add,
    };
}

public static class Wait
{
    /// <summary>Runs the main-thread queue, as the app's frame loop does, until the condition holds.</summary>
    public static async Task Until(MainThreadQueue main, Func<bool> condition, string what,
        ConcurrentQueue<string>? log = null, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            main.Drain();
            if (condition()) return;
            if (DateTime.UtcNow > deadline)
            {
                string tail = log is null ? "" : "\nLog:\n" + string.Join("\n", log.TakeLast(30));
                Assert.Fail($"Gave up waiting for {what}.{tail}");
            }
            await Task.Delay(10);
        }
    }
}
