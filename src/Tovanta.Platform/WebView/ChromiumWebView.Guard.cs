using PuppeteerSharp;
using Tovanta.App.Platform;

namespace Tovanta.Platform.WebView;

// What a page may do to the app: post messages at a bounded rate, raise dialogs that are answered
// for it, close itself, and end its own process; each comes back as one callback.
public sealed partial class ChromiumWebView
{
    private MessageGate? _messageGate;

    /// <summary>Raised on the main thread when the page's process ended; the text says why, in words.</summary>
    public event Action<string>? Crashed;

    /// <summary>Why the page's process last ended ("oom" when it ran out of memory), as the browser said; null before any crash.</summary>
    public string? LastCrashStatus { get; private set; }

    private MessageGate Gate => LazyInitializer.EnsureInitialized(ref _messageGate, () => new MessageGate(
        text => Raise(c => c.Message, text),
        dropped => _log.Info($"Web view: the page posts messages faster than they are shown; {dropped} were dropped.")));

    private void OfferMessage(string? text)
    {
        if (!_disposed) Gate.Offer(text);
    }

    /// <summary>A page's alert, confirm or prompt is answered at once and its text shown as a message.</summary>
    private void OnDialog(IPage page, Dialog dialog)
    {
        string kind = dialog.DialogType.ToString().ToLowerInvariant();
        string text = dialog.Message ?? "";
        Task answer;
        try
        {
            // An alert is acknowledged and a page may leave; a question is declined, so nothing happens that the user did not ask for.
            answer = dialog.DialogType is DialogType.Alert or DialogType.BeforeUnload ? dialog.Accept() : dialog.Dismiss();
        }
        catch (Exception e)
        {
            _log.Info("Web view: the page's dialog could not be answered: " + Describe(e));
            return;
        }
        _ = answer.ContinueWith(t => _log.Info("Web view: the page's dialog could not be answered: " + Describe(t.Exception!)),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (page != _page || dialog.DialogType == DialogType.BeforeUnload) return;
        _log.Info($"Web view: the page's {kind} was answered: {text}");
        OfferMessage($"{kind}: {text}");
    }

    /// <summary>The page asked to close its window, or its page went away without our asking.</summary>
    private void OnPageClosed(IPage page)
    {
        if (_disposed || page != _page) return;
        if (page.IsClosed && Interlocked.CompareExchange(ref _page, null, page) == page) _state = WebViewState.Starting;
        if (Interlocked.Exchange(ref _closeReported, 1) == 1) return;
        _log.Info("Web view: the page closed itself: " + _lastUrl);
        Raise(c => c.Closed, _lastUrl ?? "");
    }

    private int _closeReported;

    /// <summary>The browser's reason for a crash, waiting a moment for it: its report and the page's may come in either order.</summary>
    private async Task<string?> CrashStatusAsync(IPage page)
    {
        // A page's main frame carries its target's identifier.
        string id = page.MainFrame.Id;
        for (int i = 0; i < 20; i++)
        {
            if (BrowserGuard.CrashStatus(_browser, id) is { } s) return s;
            await Task.Delay(50).ConfigureAwait(false);
        }
        return null;
    }

    /// <summary>The page's screen is the view itself, so a full-screen page fills the game area.</summary>
    // The page is laid out in CSS pixels at its size over the scale and drawn at the full size, so
    // a scaled-up UI shows a game as sharp as it is big. A size of 0 (a page in a window of its
    // own) keeps the window's size and sets only the scale.
    private static Task EmulateScreenAsync(IPage page, int width, int height, double scale) =>
        page.Client.SendAsync("Emulation.setDeviceMetricsOverride", new
        {
            width = (int)Math.Round(width / scale),
            height = (int)Math.Round(height / scale),
            deviceScaleFactor = scale,
            mobile = false,
            screenWidth = (int)Math.Round(width / scale),
            screenHeight = (int)Math.Round(height / scale),
            positionX = 0,
            positionY = 0,
        });

    /// <summary>The view no longer shows pages: its browser need not watch their processes for it.</summary>
    private void Unwatch()
    {
        if (_browser is { } b) BrowserGuard.Watch(b, this, false);
        _messageGate?.Dispose();
    }

    private void RaiseCrashed(string text) =>
        _main.Post(() =>
        {
            if (!_disposed) Crashed?.Invoke(text);
        });
}
