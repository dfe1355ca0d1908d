using System.Text.Json;
using PuppeteerSharp;

namespace Tovanta.Platform.WebView;

// Frames arrive as a JPEG screencast at the viewport's size.
public sealed partial class ChromiumWebView
{
    private const int JpegQuality = 80;

    private async Task RestartScreencastAsync(IPage page)
    {
        try { await page.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false); }
        catch (Exception) { /* none was running */ }
        // While a navigation swaps the page's renderer the command is refused ("not attached to an
        // active page"); without a retry the page would show no frame until the next resize.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await page.Client.SendAsync("Page.startScreencast", new
                {
                    format = "jpeg",
                    quality = JpegQuality,
                    maxWidth = _width,
                    maxHeight = _height,
                    everyNthFrame = 1,
                }).ConfigureAwait(false);
                return;
            }
            catch (PuppeteerException) when (attempt < ScreencastAttempts && !page.IsClosed)
            {
                await Task.Delay(ScreencastRetryDelay).ConfigureAwait(false);
            }
        }
    }

    private const int ScreencastAttempts = 5;
    private static readonly TimeSpan ScreencastRetryDelay = TimeSpan.FromMilliseconds(150);

    // Runs inside the protocol's message loop: everything slow is handed off, or all traffic stalls.
    private void OnProtocolMessage(IPage page, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame") return;
        var data = e.MessageData;
        if (data.ValueKind != JsonValueKind.Object) return;
        if (data.TryGetProperty("sessionId", out var session))
        {
            // The stream stops after a few frames that were not acknowledged, so acknowledge before anything else.
            Send(page, "Page.screencastFrameAck", new { sessionId = session.GetInt32() });
        }
        if (data.TryGetProperty("data", out var jpeg) && jpeg.ValueKind == JsonValueKind.String)
            _frames.Submit(jpeg);
    }

    /// <summary>Sends a protocol command without waiting for it; a failure is logged, never thrown.</summary>
    private void Send(IPage page, string method, object args)
    {
        Task task;
        try { task = page.Client.SendAsync(method, args); }
        catch (Exception e)
        {
            _log.Info($"Web view: {method} failed: {Describe(e)}");
            return;
        }
        // A command the closed page never answers keeps its continuation: it holds the link, not the view.
        var (log, link) = (_log, _link);
        task.ContinueWith(t =>
        {
            if (link.View is { _disposed: false } && !page.IsClosed) log.Info($"Web view: {method} failed: {Describe(t.Exception!)}");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
