/*
 * Checks that RecompressionMemory makes a rent wait while it and what is already lent would pass
 * the bound, yet grants one larger than the bound when nothing is lent.
 */
using System.Diagnostics;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class RecompressionMemoryTests
{
    [Fact]
    public void ARentBeyondTheBoundWaitsForAReturnAndOneAloneMayExceedIt()
    {
        var events = new List<string>();
        // Two rents of half the bound plus one come to more than the bound, so they can't both be
        // out at once.
        var first = RecompressionMemory.Rent(RecompressionMemory.Bound / 2 + 1);
        var second = new Thread(() =>
        {
            using (RecompressionMemory.Rent(RecompressionMemory.Bound / 2 + 1))
            {
                lock (events)
                    events.Add("second rented");
            }
        });
        second.Start();

        // The second waits inside the pool: blocked, and without its buffer.
        var watch = Stopwatch.StartNew();
        while ((second.ThreadState & System.Threading.ThreadState.WaitSleepJoin) == 0 && second.IsAlive && watch.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Yield();
        // The first line goes in before the buffer is returned, so the second thread can only add
        // its own after it.
        lock (events)
        {
            Assert.Empty(events);
            events.Add("first returned");
        }
        first.Dispose();
        Assert.True(second.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(["first returned", "second rented"], events);

        // Nothing lent: a file larger than the bound still gets its buffer.
        using var alone = RecompressionMemory.Rent(RecompressionMemory.Bound * 2);
        Assert.True(alone.Buffer.Length >= RecompressionMemory.Bound * 2);
        RecompressionMemory.DropKept();
    }
}
