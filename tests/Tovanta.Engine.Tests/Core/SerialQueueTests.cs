using Tovanta.Engine.Core;

namespace Tovanta.Engine.Tests.Core;

public class SerialQueueTests
{
    // The moment that matters is a post landing just as the worker finds the queue empty and stops:
    // posting each item only once the one before it has run puts every post there. A worker that
    // gives the queue up without seeing the new item, while the post sees a worker still running,
    // leaves the item with no worker at all.
    [Theory]
    [InlineData(null, 1_000_000)]
    [InlineData("serial queue test", 20_000)]
    public void An_item_posted_as_the_worker_runs_dry_is_always_run(string? ownThread, int handOffs)
    {
        long ran = 0;
        var queue = new SerialQueue<int>(_ => Interlocked.Increment(ref ran), ownThread);
        for (int i = 0; i < handOffs; i++)
        {
            queue.Post(i);
            var deadline = Environment.TickCount64 + 10_000;
            while (Interlocked.Read(ref ran) <= i)
            {
                Assert.True(Environment.TickCount64 < deadline, $"item {i} of {handOffs} was never run");
                Thread.SpinWait(20);
            }
        }
    }

    // The runtime ignores a thread's priority on Linux; the worker's own nice value is what the
    // scheduler goes by when cores are short.
    [Fact]
    public void A_worker_thread_below_normal_is_niced_below_the_other_threads()
    {
        if (!OperatingSystem.IsLinux()) return;
        static int Nice()
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]);
        }
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        using var done = new CountdownEvent(2);
        var low = new SerialQueue<string>(w => { seen[w] = Nice(); done.Signal(); }, "low worker", ThreadPriority.BelowNormal);
        var normal = new SerialQueue<string>(w => { seen[w] = Nice(); done.Signal(); }, "normal worker");
        low.Post("low");
        normal.Post("normal");
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal((10, Nice()), (seen["low"], seen["normal"]));
    }

    [Fact]
    public void Items_run_one_at_a_time_in_the_order_posted_and_one_that_throws_stops_only_itself()
    {
        var order = new List<int>();
        int inside = 0, mostInside = 0;
        using var allDone = new ManualResetEventSlim();
        const int Posters = 4, Each = 2_000;
        var queue = new SerialQueue<int>(item =>
        {
            int now = Interlocked.Increment(ref inside);
            mostInside = Math.Max(mostInside, now);
            order.Add(item);
            Interlocked.Decrement(ref inside);
            if (order.Count == Posters * Each) allDone.Set();
            if (item % 97 == 0) throw new InvalidOperationException("this item's own fault");
        });
        var posters = Enumerable.Range(0, Posters).Select(p => new Thread(() =>
        {
            for (int k = 0; k < Each; k++) queue.Post(p * Each + k);
        })).ToList();
        posters.ForEach(t => t.Start());
        posters.ForEach(t => t.Join());

        Assert.True(allDone.Wait(TimeSpan.FromSeconds(20)), $"{order.Count} of {Posters * Each} items ran");
        Assert.Equal(1, mostInside);
        // Each poster's items keep the order it posted them in.
        for (int p = 0; p < Posters; p++)
            Assert.Equal(Enumerable.Range(p * Each, Each), order.Where(i => i / Each == p));
    }
}
