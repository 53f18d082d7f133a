/*
 * Checks which HTTP events FramePacer.Wait delivers while it waits for the next frame, and which
 * it leaves to Runtime.RunFrame. A scripted server answers with a file of two fragments; the test
 * lets the whole answer queue up, calls Wait, then runs one frame, comparing the recorded events
 * after each step. Runtime and the pacer share one fake clock, so a callback can make the next
 * frame due by advancing it.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Http;
using TestSupport;

namespace App.Tests;

public sealed class FramePacerTests : IDisposable
{
    /// <summary>
    /// Serves as both the request's fragment size and half the file's length, so 524288 bytes
    /// arrive as exactly two full fragments.
    /// </summary>
    const int Fragment = 262144;

    readonly FakeTimeProvider clock = new();
    readonly List<string> events = [];
    readonly ScriptedHttpServer server;

    public FramePacerTests()
    {
        Runtime.Reset(clock);
        var file = new byte[2 * Fragment];
        server = new ScriptedHttpServer(x => x.AnswerAsync(200, "OK", file));
    }

    public void Dispose()
    {
        server.Dispose();
        HttpManager.Settings = new HttpSettings();
    }

    /// <summary>A streamed request whose two fragments and finish all wait for the main thread.</summary>
    HttpRequest SendAndWaitForItsWholeAnswer(Action? onFragment = null)
    {
        // What earlier client runs left in the client's queue goes first, so that the count below is this request's.
        for (var i = 0; i < 100 && HttpManager.PendingEvents > 0; i++)
            HttpManager.Update();
        var request = new HttpRequest(server.UriOf("file.bin"), (_, _) => events.Add("finished"))
        {
            StreamFragmentSize = Fragment,
            OnStreamingData = (_, _, _, length) =>
            {
                events.Add($"fragment {length}");
                onFragment?.Invoke();
                return true;
            },
            OnDownloadProgress = (_, bytes, _) => events.Add($"progress {bytes}"),
        }.Send();
        // The answer is queued from outside this thread, and nothing here calls HttpManager.Update
        // meanwhile, so the event list is still empty when the pacer starts.
        Assert.True(SpinWait.SpinUntil(() => HttpManager.PendingEvents >= 3, TimeSpan.FromSeconds(10)), "the answer did not arrive");
        return request;
    }

    [Fact]
    public void TheTimeBeforeTheNextFrameDeliversFragmentsAndLeavesTheFinishAndProgressToTheFrame()
    {
        SendAndWaitForItsWholeAnswer();

        new FramePacer(clock).Wait(30);

        Assert.Equal([$"fragment {Fragment}", $"fragment {Fragment}"], events);
        Runtime.RunFrame(0.02f);
        // Progress is reported once with the total of 524288 bytes, not once for each fragment,
        // and comes before the finish.
        Assert.Equal([$"fragment {Fragment}", $"fragment {Fragment}", $"progress {2 * Fragment}", "finished"], events);
    }

    [Fact]
    public void DeliveryStopsOnceTheNextFrameIsDue()
    {
        // The first fragment's callback takes until the next frame is due.
        SendAndWaitForItsWholeAnswer(() => clock.Advance(TimeSpan.FromMilliseconds(40)));

        new FramePacer(clock).Wait(30);

        Assert.Equal([$"fragment {Fragment}"], events);
        Runtime.RunFrame(0.02f);
        // The fragment held back is not lost: the frame delivers it first, so the full order
        // equals that of the undisturbed case. Its callback advances the clock again, which does
        // not stop the frame's delivery.
        Assert.Equal([$"fragment {Fragment}", $"fragment {Fragment}", $"progress {2 * Fragment}", "finished"], events);
    }
}
