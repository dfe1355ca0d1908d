using System.Runtime;
using Tovanta.Engine.Core;

namespace Tovanta.Engine.Tests.Core;

// The collector's mode is the process's: these run alone, so no other test's allocations end a
// stretch early or find the collector held.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietHeapCollection
{
    public const string Name = "quiet heap";
}

[Collection(QuietHeapCollection.Name)]
public class QuietHeapTests
{
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(1);

    [Fact]
    public void A_stretch_holds_the_collector_until_it_is_ended_and_only_one_is_held_at_a_time()
    {
        Assert.True(QuietHeap.Begin(64L << 20, 32L << 20, Long));
        try
        {
            // Beginning may itself collect, to clear room for the budget; nothing after it does.
            int before = GC.CollectionCount(0);
            Assert.True(QuietHeap.Active);
            Assert.False(QuietHeap.Begin(64L << 20, 32L << 20, Long));
            var kept = new List<byte[]>();
            for (int i = 0; i < 8; i++) kept.Add(new byte[1 << 20]);
            for (int i = 0; i < 50_000; i++) kept.Add(new byte[64]);
            Assert.Equal(before, GC.CollectionCount(0));
            Assert.True(QuietHeap.Active);
        }
        finally { QuietHeap.End(); }

        Assert.False(QuietHeap.Active);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        // Ending twice, or with nothing begun, is harmless: the owner need not know whether it still holds it.
        QuietHeap.End();
    }

    [Fact]
    public void Allocations_past_the_budget_let_the_collector_run_and_the_end_that_follows_is_harmless()
    {
        Assert.True(QuietHeap.Begin(16L << 20, 8L << 20, Long));
        var kept = new List<byte[]>();
        for (int i = 0; i < 64; i++) kept.Add(new byte[1 << 20]);

        Assert.False(QuietHeap.Active);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        QuietHeap.End();
        GC.KeepAlive(kept);
        // And a later stretch can begin.
        Assert.True(QuietHeap.Begin(16L << 20, 8L << 20, Long));
        QuietHeap.End();
    }

    [Fact]
    public void A_stretch_nobody_ends_ends_at_its_deadline()
    {
        Assert.True(QuietHeap.Begin(64L << 20, 32L << 20, TimeSpan.FromMilliseconds(200)));
        var deadline = Environment.TickCount64 + 10_000;
        while (QuietHeap.Active && Environment.TickCount64 < deadline) Thread.Sleep(20);

        Assert.False(QuietHeap.Active);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
