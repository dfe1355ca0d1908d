using PuppeteerSharp;

namespace Tovanta.Platform.WebView.Windows;

/// <summary>
/// A browser started for one page that shows in its own window: the launch, its one page, and that
/// page's X window, already inside the app's window and hidden. Started ahead of need, so a game
/// finds one ready; a failure carries its reason instead.
/// </summary>
internal sealed record WindowedBrowser(BrowserLaunch Launch, IPage Page, nuint Window, PageWindows Windows)
{
    // One bound on the whole start, the browser's launch aside: its start page and its window.
    private static readonly TimeSpan StartWithin = TimeSpan.FromSeconds(30);

    public IBrowser Browser => Launch.Browser!;

    public bool Alive => Launch.Browser is { IsConnected: true, IsClosed: false } && !Page.IsClosed;

    /// <summary>Starts one; never throws. The second item says why there is none.</summary>
    public static async Task<(WindowedBrowser?, string?)> StartAsync(ChromiumOptions options, PageWindows windows, int width, int height)
    {
        var app = AppWindow.Make(width, height, PageWindows.NewMarker());
        // Asked for before the browser starts: its window is taken as soon as it is made.
        var claimed = windows.ClaimAsync(app.Position, app.Title, StartWithin + TimeSpan.FromSeconds(30));
        var launch = await BrowserHost.LaunchAsync(options, app).ConfigureAwait(false);
        if (launch.Browser is not { } browser)
        {
            windows.CancelClaim(app.Position);
            return (null, launch.FailureReason);
        }
        int pid = BrowserHost.ProcessId(browser);
        if (pid != 0) windows.WatchBrowser(pid);
        string why;
        try
        {
            var until = DateTime.UtcNow + StartWithin;
            var page = await StartPageAsync(browser, StartWithin).ConfigureAwait(false);
            var left = until - DateTime.UtcNow;
            var (window, missed) = left > TimeSpan.Zero && await Task.WhenAny(claimed, Task.Delay(left)).ConfigureAwait(false) == claimed
                ? await claimed.ConfigureAwait(false)
                : ((nuint)0, $"its window did not appear within {StartWithin.TotalSeconds:0} s");
            if (page is null) why = $"the browser opened no page in its window within {StartWithin.TotalSeconds:0} s";
            else if (window == 0) why = missed ?? "its window did not appear";
            else
            {
                // Anything else the browser opened at start is not ours to show.
                foreach (var other in await browser.PagesAsync().ConfigureAwait(false))
                    if (other != page) _ = other.CloseAsync();
                var misplaced = await windows.AdoptAsync(window, new PageRect(0, 0, app.Width, app.Height)).ConfigureAwait(false);
                if (misplaced is null) return (new WindowedBrowser(launch, page, window, windows), null);
                why = "its window could not be kept inside the app's: " + misplaced;
            }
        }
        catch (Exception e)
        {
            why = e.GetBaseException().Message;
        }
        windows.CancelClaim(app.Position);
        await CloseAsync(launch, windows, options).ConfigureAwait(false);
        return (null, why);
    }

    /// <summary>The page the browser's window opened with, once it is there; null when it is not within <paramref name="within"/>.</summary>
    private static async Task<IPage?> StartPageAsync(IBrowser browser, TimeSpan within)
    {
        try
        {
            var target = await browser.WaitForTargetAsync(
                t => t.Type == TargetType.Page && t.Url.StartsWith("data:", StringComparison.Ordinal),
                new WaitForOptions { Timeout = (int)within.TotalMilliseconds }).ConfigureAwait(false);
            return await target.PageAsync().ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    public Task CloseAsync(ChromiumOptions options) => CloseAsync(Launch, Windows, options);

    private static async Task CloseAsync(BrowserLaunch launch, PageWindows windows, ChromiumOptions options)
    {
        if (launch.Browser is not { } browser) return;
        int pid = BrowserHost.ProcessId(browser);
        await BrowserHost.CloseAsync(browser, options.Log).ConfigureAwait(false);
        if (pid != 0) windows.ForgetBrowser(pid);
    }
}
