using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Net;
using Tovanta.Engine.Tests.Harness;

namespace Tovanta.Engine.Tests.Net;

public sealed class RequestChainTests : IAsyncDisposable
{
    private readonly List<string> _seen = new();
    private int _open, _mostOpen;
    private readonly LoopbackServer _server;
    private readonly MainThreadQueue _queue = new();
    private readonly HttpTransport _http;

    public RequestChainTests()
    {
        _server = new LoopbackServer(async (path, s) =>
        {
            int open = Interlocked.Increment(ref _open);
            lock (_seen) { _seen.Add(path); _mostOpen = Math.Max(_mostOpen, open); }
            await Task.Delay(15);
            Interlocked.Decrement(ref _open);
            if (path.EndsWith(".png", StringComparison.Ordinal)) await LoopbackServer.Respond(s, 200, TransportFixture.Png, "image/png");
            else await LoopbackServer.Respond(s, 404, "<html>no</html>");
        });
        _http = new HttpTransport(_queue, new Log { ToConsole = false }, TimeSpan.FromSeconds(5));
    }

    private string[] Seen() { lock (_seen) return _seen.ToArray(); }

    /// <summary>Drains the main-thread queue and takes the chain's links in order until it has <paramref name="count"/>.</summary>
    private List<int> TakeAll(RequestChain chain, int count)
    {
        var taken = new List<int>();
        Assert.True(Within(() =>
        {
            _queue.Drain();
            while (chain.TryTake(out int i, out _, out _)) taken.Add(i);
            return taken.Count == count;
        }), string.Join(", ", Seen()));
        return taken;
    }

    private static bool Within(Func<bool> done, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < end) Thread.Sleep(2);
        return done();
    }

    [Fact]
    public void Each_request_leaves_when_the_one_before_has_arrived_without_waiting_for_a_frame()
    {
        var urls = new[] { _server.Url("/a.png"), "javascript:alert(1)/b.png", _server.Url("/missing"), "", _server.Url("/c.png") };
        var arrived = new List<int>();
        var chain = RequestChain.Start(_http, urls, arrived: (i, _, _) => { lock (arrived) arrived.Add(i); return true; });

        // No frame runs: the main-thread queue is never drained, and still every request is made, in order, one at a time.
        Assert.True(Within(() => Seen().Length == 3 && arrived.Count == 3), string.Join(", ", Seen()));
        Assert.Equal(new[] { "/a.png", "/missing", "/c.png" }, Seen());
        Assert.Equal(1, _mostOpen);
        Assert.Equal(new[] { 0, 2, 4 }, arrived);
        Assert.True(chain.KeepWaiting);

        // The main thread then takes the links in order: decoded, passed over, not an image, passed over, decoded.
        var taken = new List<(int, bool, bool)>();
        Assert.True(Within(() =>
        {
            _queue.Drain();
            while (chain.TryTake(out int i, out var req, out var image)) taken.Add((i, req is not null, image is not null));
            return taken.Count == urls.Length;
        }));
        Assert.Equal(new[] { (0, true, true), (1, false, false), (2, true, false), (3, false, false), (4, true, true) }, taken);
        Assert.False(chain.KeepWaiting);
    }

    [Fact]
    public void A_failed_request_or_a_refusal_on_arrival_ends_the_chain_there()
    {
        var dead = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x.png";
        var failed = RequestChain.Start(_http, new[] { _server.Url("/a.png"), dead, _server.Url("/never.png") });
        var stopped = RequestChain.Start(_http, new[] { _server.Url("/b.png"), _server.Url("/c.png") }, arrived: (i, _, _) => i != 0);

        var links = new List<string>();
        Assert.True(Within(() =>
        {
            _queue.Drain();
            while (failed.TryTake(out int i, out var req, out _)) links.Add($"failed {i} {req!.IsNetworkError}");
            while (stopped.TryTake(out int i, out _, out var image)) links.Add($"stopped {i} {image is not null}");
            return links.Count == 3;
        }));
        Thread.Sleep(100);
        _queue.Drain();
        Assert.Contains("failed 1 True", links);
        Assert.Contains("stopped 0 True", links);
        Assert.False(failed.TryTake(out _, out _, out _));
        Assert.False(stopped.TryTake(out _, out _, out _));
        Assert.DoesNotContain("/never.png", Seen());
        Assert.DoesNotContain("/c.png", Seen());
    }

    [Fact]
    public void Work_on_a_body_runs_while_the_next_request_is_on_the_wire_and_a_refusal_there_ends_the_chain_after_it()
    {
        var urls = new[] { _server.Url("/a.png"), _server.Url("/b.png"), _server.Url("/c.png"), _server.Url("/d.png") };
        var seenDuring = new List<string[]>();
        var chain = RequestChain.Start(_http, urls, whileNextLeaves: (i, _, _) =>
        {
            // The next request is already with the server while this link's work runs.
            if (i == 0) Within(() => Seen().Length == 2);
            lock (seenDuring) seenDuring.Add(Seen());
            return i != 1;
        });

        var taken = new List<int>();
        Assert.True(Within(() =>
        {
            _queue.Drain();
            while (chain.TryTake(out int i, out _, out var image)) { Assert.NotNull(image); taken.Add(i); }
            return taken.Count == 2 && Seen().Length == 3;
        }), string.Join(", ", Seen()));
        Thread.Sleep(150);
        _queue.Drain();

        Assert.Contains("/b.png", seenDuring[0]);
        // The request on the wire when link 1 refused is let go: never offered, and nothing follows it.
        Assert.Equal(new[] { "/a.png", "/b.png", "/c.png" }, Seen());
        Assert.Equal(new[] { 0, 1 }, taken);
        Assert.False(chain.TryTake(out _, out _, out _));
        Assert.Equal(1, _mostOpen);
    }

    [Fact]
    public void An_answer_that_comes_while_the_link_before_is_still_being_stored_goes_on_only_once_it_is_stored()
    {
        var urls = new[] { _server.Url("/a.png"), _server.Url("/b.png"), _server.Url("/c.png") };
        using var storing = new ManualResetEventSlim();
        var stored = new List<int>();
        var chain = RequestChain.Start(_http, urls, whileNextLeaves: (i, _, _) =>
        {
            if (i == 0) storing.Wait(TimeSpan.FromSeconds(10));
            lock (stored) stored.Add(i);
            return true;
        });

        // The second answer is in while the first link is still being stored (on the thread its own
        // answer came on, which is all that stays in flight); the third request waits for that storing.
        Assert.True(Within(() => Seen().Length == 2 && _http.InFlight == 1), $"{string.Join(", ", Seen())}; {_http.InFlight} in flight");
        Thread.Sleep(50);
        Assert.Equal(1, _http.InFlight);
        Thread.Sleep(50);
        Assert.Equal(new[] { "/a.png", "/b.png" }, Seen());
        Assert.True(chain.KeepWaiting);

        storing.Set();
        var taken = TakeAll(chain, 3);
        Assert.Equal(new[] { 0, 1, 2 }, taken);
        Assert.Equal(new[] { 0, 1, 2 }, stored);
        Assert.Equal(new[] { "/a.png", "/b.png", "/c.png" }, Seen());
    }

    [Fact]
    public void A_chain_started_held_sends_its_first_request_but_stores_nothing_until_released()
    {
        var urls = new[] { _server.Url("/a.png"), _server.Url("/b.png"), _server.Url("/c.png") };
        var stored = new List<int>();
        var chain = RequestChain.Start(_http, urls, held: true, whileNextLeaves: (i, _, _) => { lock (stored) stored.Add(i); return true; });

        // The first answer has been in long enough for the second to be too; nothing is stored, and the
        // third request, which needs the first link stored, has not left.
        Assert.True(Within(() => Seen().Length == 2 && _http.InFlight == 0), string.Join(", ", Seen()));
        Thread.Sleep(50);
        lock (stored) Assert.Empty(stored);
        Assert.Equal(2, Seen().Length);
        Assert.True(chain.KeepWaiting);

        chain.Release();
        Assert.Equal(new[] { 0, 1, 2 }, TakeAll(chain, 3));
        Assert.Equal(new[] { 0, 1, 2 }, stored);
        Assert.Equal(new[] { "/a.png", "/b.png", "/c.png" }, Seen());
        Assert.Equal(1, _mostOpen);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }
}
