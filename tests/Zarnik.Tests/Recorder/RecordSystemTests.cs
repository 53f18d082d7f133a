/*
 * Checks how RecordSystem records events with their times, plays them back frame by frame and
 * converts a recording to a storable item and back. A fake clock replaces real time: a test
 * advances it, runs a frame and compares the fire and finish callbacks gathered in heard. The
 * codecs and callbacks are static hooks, set in the constructor and cleared in Dispose, so two
 * recorders in one test share them. Loaded messages carry the prefix "decoded", which tells them
 * from live ones.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Recorder;

public sealed class RecordSystemTests : IDisposable
{
    readonly FakeTimeProvider clock = new();
    readonly CaptureLogSink platformLog = new();
    readonly List<string> heard = [];
    readonly RecordSystem recorder;

    public RecordSystemTests()
    {
        // Comes first so that the scene object and its component are created under the fake clock.
        Runtime.Reset(clock);
        PlatformLog.AddSink(platformLog);
        recorder = new SceneObject("recorder").AddComponent<RecordSystem>();
        RecordSystem.Encode = (msg, id) => Encoding.UTF8.GetBytes(id + ":" + msg);
        RecordSystem.Decode = (buf, size, out id) =>
        {
            // Playback still reports the recorded type, such as 1 or 2, which shows that it comes
            // from the stored node and not from this id.
            id = -1;
            return "decoded " + Encoding.UTF8.GetString(buf, 0, size);
        };
        RecordSystem.FireCallback = (type, msg) => heard.Add(type + " " + msg);
        RecordSystem.FinishCallback = (evt, args) =>
        {
            var finish = (RecordFinishArgs)args;
            // Gives evt, the recording's id and the way it ended, as in "finish 12 7 Stop".
            heard.Add("finish " + evt + " " + finish.id + " " + finish.type);
        };
    }

    public void Dispose()
    {
        RecordSystem.Encode = null;
        RecordSystem.Decode = null;
        RecordSystem.FireCallback = null;
        RecordSystem.FinishCallback = null;
        PlatformLog.RemoveSink(platformLog);
    }

    void Frame(double milliseconds = 0)
    {
        // The clock moves before the frame runs, so the playback step sees the new time; the frame
        // gets the same span in seconds, 250 becoming 0.25.
        clock.Advance(TimeSpan.FromMilliseconds(milliseconds));
        Runtime.RunFrame((float)(milliseconds / 1000));
    }

    void RecordAt(params (double Ms, int Type, string Msg)[] records)
    {
        recorder.SetEnable(true);
        var last = 0.0;
        foreach (var (ms, type, msg) in records)
        {
            // Ms counts from the start of the recording, so only the difference is advanced: 0,
            // 250 and 1000 move the clock by 0, 250 and 750. The times must not decrease, because
            // the fake clock refuses to go back.
            clock.Advance(TimeSpan.FromMilliseconds(ms - last));
            last = ms;
            recorder.RecoreEvent(type, msg);
        }
    }

    [Fact]
    public void PlaysRecordsBackWithTheirSpacingAndFinishesInTheFrameOfTheLast()
    {
        RecordAt((0, 1, "a"), (250, 2, "b"), (1000, 3, "c"));
        Assert.Equal([0, 250, 1000], recorder.Serialize(0).nodes.Select(n => n.time));
        // Five seconds pass between recording and Play; they must neither fire a record nor shift
        // the playback.
        Frame(5000);

        recorder.Play();
        Frame();
        Assert.Equal(["1 a"], heard);
        // 249.5 ms falls just short of the record at 250; the next half millisecond reaches it
        // exactly, which is enough to fire it.
        Frame(249.5);
        Assert.Equal(["1 a"], heard);
        Frame(0.5);
        Assert.Equal(["1 a", "2 b"], heard);
        Frame(749);
        Assert.Equal(["1 a", "2 b"], heard);
        Frame(1);
        Assert.Equal(["1 a", "2 b", "3 c", "finish 12 0 Finish"], heard);
        // A playback that has finished stays silent, so the count remains at three records and one
        // finish.
        Frame(2000);
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void RecordsThatFellDueWhileNoStepRanFireTogetherInRecordOrder()
    {
        RecordAt((0, 1, "a"), (250, 2, "b"), (1000, 3, "c"));

        recorder.Play();
        // One frame passes the due times 0, 250 and 1000 together, so nothing may be put off to a
        // later frame.
        Frame(1500);

        Assert.Equal(["1 a", "2 b", "3 c", "finish 12 0 Finish"], heard);
    }

    [Fact]
    public void PlayWithoutRecordsAndStopWithoutPlaybackDoNothing()
    {
        recorder.Play();
        recorder.Stop();
        Frame(100);

        Assert.Empty(heard);
    }

    [Fact]
    public void StopDuringPlaybackNotifiesOnceWithTheLoadedIdAndNoFinishFollows()
    {
        RecordAt((0, 1, "a"), (500, 2, "b"));
        // Loading the stored form gives the recorder the id 7; a recording that was never loaded
        // finishes with 0.
        recorder.Deserialize(recorder.Serialize(7));

        recorder.Play();
        Frame();
        recorder.Stop();
        recorder.Stop();
        // Goes well past the 500 ms of the second record, which would have fired by now had Stop
        // not cancelled it.
        Frame(1000);

        Assert.Equal(["1 decoded 1:a", "finish 12 7 Stop"], heard);

        // After a Stop, Play starts again at the first record, not where the playback was cut off.
        recorder.Play();
        Frame(1000);
        Assert.Equal(["1 decoded 1:a", "finish 12 7 Stop", "1 decoded 1:a", "2 decoded 2:b", "finish 12 7 Finish"], heard);
    }

    [Fact]
    public void ARecordingSurvivesTheRoundTripThroughItsStorableForm()
    {
        RecordAt((0, 5, "first"), (40.9, 6, "second"));

        var item = recorder.Serialize(7);

        Assert.Equal(7, item.id);
        // The fraction is cut off, not rounded: 40.9 ms is stored as 40.
        Assert.Equal([(0, 5), (40, 6)], item.nodes.Select(n => (n.time, n.type)));
        Assert.Equal(["5:first", "6:second"], item.nodes.Select(n => Encoding.UTF8.GetString(Convert.FromBase64String(n.msg))));

        // A recorder that never recorded anything has to play the item from its contents alone.
        var other = new SceneObject("other").AddComponent<RecordSystem>();
        other.Deserialize(item);
        other.Play();
        Frame(100);
        Assert.Equal(["5 decoded 5:first", "6 decoded 6:second", "finish 12 7 Finish"], heard);
    }

    public static TheoryData<string, RecordItem?> Nothing => new()
    {
        { "no item", null },
        { "no nodes", new RecordItem { id = 9, nodes = null! } },
        { "empty nodes", new RecordItem { id = 9 } },
    };

    [Theory]
    [MemberData(nameof(Nothing))]
    public void LoadingAnEmptyRecordingKeepsTheCurrentOne(string _, RecordItem? item)
    {
        RecordAt((0, 1, "a"));
        recorder.Deserialize(recorder.Serialize(3));

        // Nothing of the item may be taken over, not even its id 9: the finish below still carries
        // 3.
        recorder.Deserialize(item);

        recorder.Play();
        Frame();
        Assert.Equal(["1 decoded 1:a", "finish 12 3 Finish"], heard);
    }

    [Fact]
    public void AFailingLoadLeavesThePreviousRecordingWhole()
    {
        RecordAt((0, 1, "a"), (10, 2, "b"));
        recorder.Deserialize(recorder.Serialize(3));
        // The first node is valid Base64 and the second is not, so the load fails with one node
        // already behind it.
        var badText = new RecordItem { id = 8, nodes = [new RecordNode { msg = "eA==" }, new RecordNode { msg = "not base64!" }] };
        // This item is well formed; it fails only because Decode is replaced below by one that
        // throws.
        var badMessage = recorder.Serialize(8);

        Assert.Throws<FormatException>(() => recorder.Deserialize(badText));
        RecordSystem.Decode = (byte[] buf, int size, out int id) => throw new InvalidDataException("bad message");
        Assert.Throws<InvalidDataException>(() => recorder.Deserialize(badMessage));

        recorder.Play();
        Frame(10);
        Assert.Equal(["1 decoded 1:a", "2 decoded 2:b", "finish 12 3 Finish"], heard);
    }

    [Fact]
    public void AFailingCallbackLosesAndRepeatsNoRecord()
    {
        // All three are due at once, so a single frame would fire them together if no callback
        // failed.
        RecordAt((0, 1, "a"), (0, 2, "b"), (0, 3, "c"));
        RecordSystem.FireCallback = (type, msg) =>
        {
            heard.Add(type + " " + msg);
            // Throws only on the second call. If record 2 were fired again, it would not throw but
            // would show up twice in heard.
            if (type == 2 && heard.Count == 2)
                throw new InvalidOperationException("handler failed");
        };

        recorder.Play();
        Frame();
        Assert.Equal(["1 a", "2 b"], heard);
        Assert.Contains(platformLog.LinesOf(LogChannel.Error), line => line.Contains("handler failed"));

        // The exception ended the previous step, so record 3 waits for this frame, and record 2
        // counts as done.
        Frame();
        Assert.Equal(["1 a", "2 b", "3 c", "finish 12 0 Finish"], heard);
    }

    [Fact]
    public void RecordingOnlyWhileEnabledAndSwitchingOffForgetsTheRecording()
    {
        recorder.RecoreEvent(1, "ignored");
        Assert.False(recorder.IsEnable());
        Assert.Empty(recorder.Serialize(0).nodes);

        RecordAt((0, 1, "a"), (20, 2, "b"));
        Assert.True(recorder.IsEnable());
        // Enabling twice must not restart the recording: the next time is 20 + 30 = 50, not 30.
        recorder.SetEnable(true);
        clock.Advance(TimeSpan.FromSeconds(0.03));
        recorder.RecoreEvent(3, "c");
        Assert.Equal([0, 20, 50], recorder.Serialize(0).nodes.Select(n => n.time));

        recorder.SetEnable(false);
        Assert.Empty(recorder.Serialize(0).nodes);
    }

    [Fact]
    public void SwitchingRecordingOffDuringPlaybackEndsItWithAFinish()
    {
        RecordAt((0, 1, "a"), (500, 2, "b"));
        recorder.Play();
        Frame();

        recorder.SetEnable(false);
        // No time passes, so the record at 500 ms is not due; the frame still ends the playback,
        // and with Finish rather than Stop.
        Frame();

        Assert.Equal(["1 a", "finish 12 0 Finish"], heard);
    }

    [Fact]
    public void MissingCodecsFailClearlyAndMissingListenersAreSkipped()
    {
        RecordAt((0, 1, "a"));
        // Serialized while Encode is still set, so the load below can fail only for want of
        // Decode.
        var item = recorder.Serialize(4);
        RecordSystem.Encode = null;
        RecordSystem.Decode = null;
        RecordSystem.FireCallback = null;
        RecordSystem.FinishCallback = null;

        Assert.Contains("Encode", Assert.Throws<InvalidOperationException>(() => recorder.Serialize(1)).Message);
        Assert.Contains("Decode", Assert.Throws<InvalidOperationException>(() => recorder.Deserialize(item)).Message);
        recorder.Play();
        Frame();
        // The first playback ended by itself; this one is stopped, so both ways of finishing meet
        // the null callback.
        recorder.Play();
        recorder.Stop();

        Assert.Empty(platformLog.LinesOf(LogChannel.Error));
    }
}
