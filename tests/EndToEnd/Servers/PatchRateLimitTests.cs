/*
 * Tests the token bucket that limits the patch server's sending, first alone and then inside a
 * running server. Both take their time from a SteppedTime that moves only when a test advances it,
 * so the number of bytes granted can be computed exactly. Drain empties the bucket at a standing
 * clock, and the tests alternate it with steps of the clock. xUnit creates a new instance for each
 * case, so the clock starts at zero.
 */
using System.Net;
using Servers.Patch;
using TestSupport;

namespace EndToEnd.Servers;

public sealed class PatchRateLimitTests
{
    const long Rate = 100_000;
    /// <summary>
    /// What Rate brings in a tenth of a second: 100,000 / 10 = 10,000 bytes. The bucket's capacity
    /// follows its rate, so this figure holds for Rate alone.
    /// </summary>
    const int Burst = 10_000;

    readonly SteppedTime time = new();

    /// <summary>Takes everything the bucket grants now, in writes of up to <paramref name="write"/> bytes.</summary>
    static long Drain(PatchRateLimit limit, int write)
    {
        var total = 0L;
        // The bound turns a bucket that refills at a standing clock into a failure instead of an
        // endless loop. The smallest write used, 100 bytes, empties a full burst in 100 grants.
        for (var i = 0; i < 1000; i++)
        {
            var granted = limit.Take(write, out var wait);
            if (granted == 0)
            {
                Assert.True(wait > TimeSpan.Zero);
                return total;
            }
            total += granted;
        }
        throw new InvalidOperationException("The bucket never ran dry.");
    }

    // A writer comes back at most a burst's time later, as it does when it waits as long as it is told.
    [Theory]
    [InlineData(16 * 1024, 10)]
    [InlineData(16 * 1024, 100)]
    [InlineData(100, 3)]
    public void OverAnyStretchTheBytesGrantedFollowTheRateWithinOneBurst(int write, int stepMilliseconds)
    {
        var limit = new PatchRateLimit(time) { BytesPerSecond = Rate };
        var granted = Drain(limit, write);
        Assert.Equal(Burst, granted);
        for (var elapsed = 0; elapsed < 10_000; elapsed += stepMilliseconds)
        {
            time.Advance(TimeSpan.FromMilliseconds(stepMilliseconds));
            var now = Drain(limit, write);
            Assert.InRange(now, 0, Burst);
            granted += now;
            // With 10 ms steps the first pass allows 100,000 * 10 / 1000 = 1,000 bytes. The
            // initial burst of 10,000 plus those 1,000 gives 11,000, exactly the upper limit of
            // allowed + Burst.
            var allowed = Rate * (elapsed + stepMilliseconds) / 1000;
            Assert.InRange(granted, allowed - Burst, allowed + Burst);
        }
    }

    [Fact]
    public void ADryBucketNamesTheWaitUntilAWorthwhileWriteAndGrantsItThen()
    {
        var limit = new PatchRateLimit(time) { BytesPerSecond = Rate };
        Drain(limit, Burst);

        Assert.Equal(0, limit.Take(Burst, out var wait));
        time.Advance(wait);

        Assert.Equal(Burst, limit.Take(Burst, out _));
    }

    [Fact]
    public void WithoutARateEveryWriteIsGrantedWholeAndALowerRateCutsTheStoredBurst()
    {
        var limit = new PatchRateLimit(time);
        Assert.Equal(1 << 20, limit.Take(1 << 20, out var wait));
        Assert.Equal(TimeSpan.Zero, wait);

        limit.BytesPerSecond = Rate;
        // Five seconds would bring 500,000 bytes, but the bucket stores 10,000 at most; at a tenth
        // of the rate, 1,000 of them may remain.
        time.Advance(TimeSpan.FromSeconds(5));
        limit.BytesPerSecond = Rate / 10;

        Assert.Equal(Burst / 10, Drain(limit, Burst));
    }

    [Fact]
    public async Task ARateLimitedServerSendsOneBurstPerStepOfItsClockAndTheBytesStayExact()
    {
        var file = Enumerable.Range(0, 5 * Burst).Select(i => (byte)(i * 7 % 253)).ToArray();
        using var folder = new TempFolder();
        folder.WriteBytes("patch/a.bundle", file);
        await using var patch = await PatchServerHost.StartAsync(folder.PathOf("patch"), time: time);
        patch.Rate.BytesPerSecond = Rate;
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { Timeout = TimeSpan.FromSeconds(30) };

        // Returning at the headers is essential: buffering the whole body would wait for bytes
        // that need the clock to advance, which happens only in the loop below.
        using var reply = await http.GetAsync(new Uri(patch.BaseUri, "a.bundle"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await reply.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var buffer = new byte[4096];
        for (var step = 1; step <= 5; step++)
        {
            // The clock stands still, so the server can send no more than the burst it has.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (received.Length < step * Burst)
                received.Write(buffer, 0, await body.ReadAsync(buffer, patience.Token));
            // A read may bring up to 4,096 bytes, so a server that sent too much could carry the
            // total past the step's mark; equality catches that.
            Assert.Equal(step * Burst, received.Length);
            time.Advance(TimeSpan.FromSeconds(Burst / (double)Rate));
        }

        Assert.Equal(file, received.ToArray());
    }
}
