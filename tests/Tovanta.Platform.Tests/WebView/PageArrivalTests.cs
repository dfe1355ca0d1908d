using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tovanta.App.Platform;

namespace Tovanta.Platform.Tests.WebView;

/// <summary>
/// A page is there once its server has sent it, long before its load event when something it loads
/// takes its time or the page keeps the browser busy: the view says so as soon as the page is sent.
/// </summary>
[Collection(ChromiumCollection.Name)]
public sealed class PageArrivalTests(ChromiumFixture fx)
{
    public static TheoryData<string, string> Pages => new()
    {
        { "a page with a slow picture", "<p>slow picture</p><img src='/held.png'>" },
        { "a page that floods its history", "<img src='/held.png'><script>for (let i = 0; i < 2000; i++) history.pushState({ i }, '', '?s' + i);" +
            "setInterval(() => { history.pushState({}, '', '?t'); history.pushState({}, '', '?u'); history.back(); }, 20);</script>" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task The_view_says_the_page_was_answered_before_its_load_event(string _, string body)
    {
        // The page's picture is held until the test is done, so its load event cannot come before.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var site = LoopbackSite.Create();
        site.MapGet("/page", () => Results.Content("<!doctype html><html><body>" + body + "</body></html>", "text/html"));
        site.MapGet("/held.png", async (HttpContext c) => { await release.Task.WaitAsync(c.RequestAborted); return Results.NotFound(); });
        string baseUrl = await LoopbackSite.StartAsync(site);
        var answered = new List<string>();
        var seen = new Recorded();
        var callbacks = seen.Callbacks();
        var view = fx.Factory.Create();
        try
        {
            view.Init(new WebViewCallbacks
            {
                Answered = answered.Add, Loaded = callbacks.Loaded, Error = callbacks.Error, HttpError = callbacks.HttpError, Started = callbacks.Started,
            }, new WebViewOptions());
            view.Resize(480, 320);
            view.LoadURL(baseUrl + "/page");
            await Wait.Until(fx.Main, () => answered.Count > 0, "the page's server to have answered", fx.LogLines);
            Assert.Equal(baseUrl + "/page", answered[0]);
            Assert.Empty(seen.Loaded);
            Assert.Empty(seen.Errors);
            Assert.Empty(seen.HttpErrors);
        }
        finally
        {
            view.Dispose();
            release.SetResult();
            await site.StopAsync();
            await site.DisposeAsync();
        }
    }
}
