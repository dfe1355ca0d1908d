/*
 * Runs one page in a real Chromium view whose device scale factor is 2 and checks that sizes and
 * clicks convert between view pixels and CSS pixels. A loopback server supplies the page, which
 * reports back through posted messages gathered in a Recorded. The test follows one view through
 * resize, load, measure, frame and click, waiting on the main-thread queue for each result before
 * the next step.
 */
using System.Collections.Concurrent;
using Tovanta.App.Platform;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Input;
using Tovanta.Platform.WebView;
using Tovanta.TestSupport;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>A page shown at a UI scale: laid out in CSS pixels at its device scale factor, clicked where it is seen.</summary>
public class DeviceScaleTests
{
    [Fact]
    public async Task At_scale_2_a_page_of_400x300_pixels_is_laid_out_in_200x150_CSS_pixels_and_clicked_where_seen()
    {
        var main = new MainThreadQueue();
        var lines = new ConcurrentQueue<string>();
        using var log = new Log { ToConsole = false };
        log.AddSink(lines.Enqueue);
        var root = Path.Combine(Path.GetTempPath(), "tovanta-webview-scale-" + Guid.NewGuid().ToString("N")[..8]);
        await using var server = await PageServer.StartAsync();
        try
        {
            // Created inside the try, so the view and then the browser are disposed before the
            // finally block deletes the profile folder they use.
            await using var factory = new ChromiumWebViewFactory(new ChromiumOptions
            {
                ProfileRoot = root, MainThread = main, Log = log, DisableCache = true, DeviceScaleFactor = () => 2,
            });
            using var view = factory.Create();
            var seen = new Recorded();
            view.Init(seen.Callbacks(), new WebViewOptions());
            view.Resize(400, 300);
            view.LoadURL(server.Url("/input"));
            await Wait.Until(main, () => seen.Messages.Contains("ready /input"), "the input page", lines);

            view.EvaluateJS("window.tovanta.postMessage(`dpr ${devicePixelRatio} ${innerWidth}x${innerHeight}`)");
            // Waits for the prefix alone, so a wrong measure fails in the assert below instead of
            // running into the timeout.
            await Wait.Until(main, () => seen.Messages.Any(m => m.StartsWith("dpr ", StringComparison.Ordinal)), "the page's own measure", lines);
            Assert.Contains("dpr 2 200x150", seen.Messages);
            // Frames keep coming; Chromium's screencast sends them at the page's CSS size whatever the
            // scale, so they are drawn blown up to the page's rectangle.
            await Wait.Until(main, () => view.TakeFrame() is { Width: 200, Height: 150 }, "a frame of the page", lines);

            // Pointer positions are given in view pixels, so 200,100 divided by the scale of 2
            // should reach the page as 100,50.
            view.SendPointer(WebPointerKind.Move, 200, 100, PointerButton.Left);
            view.SendPointer(WebPointerKind.Down, 200, 100, PointerButton.Left);
            view.SendPointer(WebPointerKind.Up, 200, 100, PointerButton.Left);
            await Wait.Until(main, () => seen.Messages.Any(m => m.StartsWith("click ", StringComparison.Ordinal)), "the click", lines);
            Assert.Contains("click 100,50", seen.Messages);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
