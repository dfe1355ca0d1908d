using PuppeteerSharp;

namespace Tovanta.Platform.WebView;

// Pausing: while the app's window is minimised nobody sees the game, yet the browser would go on
// running it, its timers, animation frames and sound. A page in a window of its own is frozen as a
// hidden browser tab is, and shown again as its window comes back with the app's. A streamed page
// cannot be shown again once frozen (a headless browser has no window to show it in), so only its
// picture stream stops: the app decodes nothing while it cannot draw.
public sealed partial class ChromiumWebView
{
    private volatile bool _paused;

    public bool Paused => _paused;

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Enqueue(ApplyPauseAsync);
    }

    private async Task ApplyPauseAsync(IPage page)
    {
        bool paused = _paused;
        try
        {
            if (_ownWindow)
            {
                // A frozen page makes no sound of its own, but what it already handed to the audio device would play on.
                if (paused) await page.EvaluateExpressionAsync(MuteScript(true)).ConfigureAwait(false);
                await page.Client.SendAsync("Page.setWebLifecycleState", new { state = paused ? "frozen" : "active" }).ConfigureAwait(false);
                if (!paused) await page.EvaluateExpressionAsync(MuteScript(_muted)).ConfigureAwait(false);
            }
            else if (paused) await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
            else await RestartScreencastAsync(page).ConfigureAwait(false);
            _log.Info(paused ? "Web view: the page is paused while nobody can see it." : "Web view: the page goes on.");
        }
        catch (Exception e) { _log.Info("Web view: the page could not be " + (paused ? "paused" : "resumed") + ": " + Describe(e)); }
    }
}
