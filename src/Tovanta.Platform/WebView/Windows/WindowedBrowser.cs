using PuppeteerSharp;

namespace Tovanta.Platform.WebView.Windows;

/// <summary>
/// A browser started for one page that shows in its own window: the launch, its one page, and that
/// page's X window, already inside the app's window and hidden. Started ahead of need, so a game
/// finds one ready; a failure carries its reason instead.
/// </summary>
internal sealed record WindowedBrowser(BrowserLaunch Launch, IPage Page, nuint Window)
{
    private static readonly TimeSpan WindowAppears = TimeSpan.FromSeconds(10);

    public IBrowser Browser => Launch.Browser!;

    public bool Alive => Launch.Browser is { IsConnected: true, IsClosed: false } && !Page.IsClosed;

    /// <summary>Starts one; never throws. The second item says why there is none.</summary>
    public static async Task<(WindowedBrowser?, string?)> StartAsync(ChromiumOptions options, PageWindows windows, int width, int height)
    {
        var app = AppWindow.Make(width, height);
        var launch = await BrowserHost.LaunchAsync(options, app).ConfigureAwait(false);
        if (launch.Browser is not { } browser) return (null, launch.FailureReason);
        string why;
        try
        {
            var pages = await browser.PagesAsync().ConfigureAwait(false);
            var page = pages.FirstOrDefault(p => p.Url.StartsWith("data:", StringComparison.Ordinal));
            nuint window = page is null ? 0 : await windows.FindAsync(app.Title, WindowAppears).ConfigureAwait(false);
            if (page is null) why = "the browser opened no page in its window";
            else if (window == 0) why = $"its window did not appear within {WindowAppears.TotalSeconds:0} s";
            else
            {
                // Anything else the browser opened at start is not ours to show.
                foreach (var other in pages)
                    if (other != page) _ = other.CloseAsync();
                windows.Adopt(window, new PageRect(0, 0, app.Width, app.Height));
                return (new WindowedBrowser(launch, page, window), null);
            }
        }
        catch (Exception e)
        {
            why = e.GetBaseException().Message;
        }
        await CloseAsync(launch, options).ConfigureAwait(false);
        return (null, why);
    }

    public Task CloseAsync(ChromiumOptions options) => CloseAsync(Launch, options);

    private static async Task CloseAsync(BrowserLaunch launch, ChromiumOptions options)
    {
        if (launch.Browser is not { } browser) return;
        try { await browser.CloseAsync().ConfigureAwait(false); }
        catch (Exception e) { options.Log.Info("Web view: closing the page's browser failed: " + e.GetBaseException().Message); }
        try { if (browser.Process is { HasExited: false } p) p.Kill(true); }
        catch (Exception e) when (e is InvalidOperationException or global::System.ComponentModel.Win32Exception) { }
        BrowserHost.TryDeleteFolder(launch.ProfileDir!, options.Log);
    }
}
