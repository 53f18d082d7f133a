/*
 * Exercises LzmaHelper, which rewrites LZMA bundles as LZ4 in the background and reports each
 * result through a callback during a frame. It has two modes: until OnFirstLoadEnd is called every
 * conversion starts at once, and from then on they pass through a queue that runs one at a time,
 * except for forced ones. The tests queue jobs, run frames until the expected callbacks have come,
 * and compare the events they recorded. A callback gets an operation that succeeded or failed, or
 * null when the conversion could not start.
 */
using System.Diagnostics;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

namespace HotAssembly.Tests.Content;

public sealed class LzmaHelperTests : ContentTestBase
{
    readonly List<string> events = [];

    public LzmaHelperTests()
    {
        // The mode and the queue are static. Without this, a test that called OnFirstLoadEnd would
        // leave the queued mode on for the next one.
        LzmaHelper.ResetForTests();
    }

    /// <summary>
    /// Writes a valid LZMA bundle with a large and a tiny asset and returns its path. The seed
    /// changes the large asset, so that jobs can have different contents.
    /// </summary>
    string LzmaInput(string name, int seed = 1)
    {
        var assets = new BundleAsset[]
        {
            new("data/one", BundleAssetKind.Bytes, Pattern(200_000, seed)),
            new("data/two", BundleAssetKind.Bytes, "two"u8.ToArray()),
        };
        return Folder.WriteBytes(name, BundleFile.Encode(assets, BundleCompression.Lzma));
    }

    /// <summary>
    /// Turns the three possible outcomes into text: "job:ok", "job:failed" for a conversion that
    /// ran and failed, and "job:none" for one that never started.
    /// </summary>
    Action<BundleRecompressOperation?> Record(string name) => operation =>
        events.Add($"{name}:{(operation is null ? "none" : operation.Success ? "ok" : "failed")}");

    [Fact]
    public void RecompressesToTheRuntimeFormatWithIdenticalAssetsAndKeepsTheInput()
    {
        var input = LzmaInput("in.bundle");
        var before = File.ReadAllBytes(input);
        var output = Folder.PathOf("out.bundle");
        BundleRecompressOperation? result = null;
        var called = 0;

        LzmaHelper.Convert(input, output, operation => { called++; result = operation; }, forceNow: false);
        RunUntil(() => called > 0, "the conversion");

        Assert.True(result!.Success, result.Error);
        // The conversion must only read its input: the same bytes are there afterwards, and the
        // original is loaded from them for the comparison below.
        Assert.Equal(before, File.ReadAllBytes(input));
        var converted = AssetBundle.LoadFromFile(output)!;
        var original = AssetBundle.LoadFromFile(input)!;
        Assert.Equal(BundleCompression.Lz4, converted.Compression);
        Assert.Equal(original.AssetNames, converted.AssetNames);
        foreach (var name in original.AssetNames)
            Assert.Equal(original.LoadAsset(name)!.Bytes, converted.LoadAsset(name)!.Bytes);
        // A second callback would arrive in a later frame, so a few more are run before counting.
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(1, called);
    }

    [Fact]
    public void ACorruptInputEndsWithoutSuccessAndLeavesNoOutput()
    {
        // The pattern bytes are no bundle, so the conversion starts and then fails. The callback
        // therefore gets an operation with an error, not null.
        var input = Folder.WriteBytes("bad.bundle", Pattern(1000));
        var output = Folder.PathOf("out.bundle");
        BundleRecompressOperation? result = null;

        LzmaHelper.Convert(input, output, operation => result = operation, forceNow: false);
        RunUntil(() => result is not null, "the conversion");

        Assert.False(result!.Success);
        Assert.Contains("bad.bundle", result.Error);
        Assert.False(File.Exists(output));
        Assert.True(File.Exists(input));
        // The wildcard also catches a partial file that has the output's name plus a suffix.
        Assert.Empty(Directory.GetFiles(Folder.Path, "out.bundle*"));
    }

    [Fact]
    public void BeforeTheFirstLoadEndsEveryConversionStartsAtOnce()
    {
        for (var i = 0; i < 3; i++)
            LzmaHelper.Convert(LzmaInput($"in{i}.bundle", i), Folder.PathOf($"out{i}.bundle"), Record($"job{i}"), forceNow: false);

        // Both properties describe the queue alone, so they stay false and 0 while three
        // conversions are running outside it.
        Assert.False(LzmaHelper.IsConverting);
        Assert.Equal(0, LzmaHelper.Waiting);
        RunUntil(() => events.Count == 3, "three conversions");
        // Conversions that run side by side may end in any order, so the events are sorted first.
        Assert.Equal(["job0:ok", "job1:ok", "job2:ok"], events.Order());
    }

    [Fact]
    public void AfterTheFirstLoadEndsConversionsRunOneAtATimeInOrder()
    {
        LzmaHelper.OnFirstLoadEnd();
        Assert.Contains("firstload结束, 单线程转化lzma", Log.LinesOf(LogChannel.Info));
        var outputs = Enumerable.Range(0, 3).Select(i => Folder.PathOf($"out{i}.bundle")).ToArray();
        for (var i = 0; i < 3; i++)
        {
            // The callbacks run after the loop, when i is already 3. Each one needs its own copy.
            var index = i;
            LzmaHelper.Convert(LzmaInput($"in{i}.bundle", i), outputs[i], operation =>
            {
                // The next job must not have started while this callback runs.
                events.Add($"job{index}:{operation?.Success}:next started {(index < 2 && File.Exists(outputs[index + 1]))}");
            }, forceNow: false);
        }
        Assert.True(LzmaHelper.IsConverting);
        // The first job started inside its Convert call and no longer counts as waiting: 3 - 1 =
        // 2.
        Assert.Equal(2, LzmaHelper.Waiting);

        RunUntil(() => events.Count == 3, "three conversions");

        // Compared without sorting, because the queue must keep the order of the calls.
        Assert.Equal(["job0:True:next started False", "job1:True:next started False", "job2:True:next started False"], events);
        Assert.False(LzmaHelper.IsConverting);
    }

    [Fact]
    public void AForcedConversionStartsOutsideTheQueue()
    {
        LzmaHelper.OnFirstLoadEnd();
        LzmaHelper.Convert(LzmaInput("queued.bundle"), Folder.PathOf("queued.out"), Record("queued"), forceNow: false);
        LzmaHelper.Convert(LzmaInput("waiting.bundle"), Folder.PathOf("waiting.out"), Record("waiting"), forceNow: false);

        LzmaHelper.Convert(LzmaInput("forced.bundle"), Folder.PathOf("forced.out"), Record("forced"), forceNow: true);

        Assert.True(LzmaHelper.IsConverting);
        // The forced job neither joins the waiting ones nor takes the place of the running one, so
        // only "waiting" is counted.
        Assert.Equal(1, LzmaHelper.Waiting);
        RunUntil(() => events.Count == 3, "three conversions");
        Assert.Equal(["forced:ok", "queued:ok", "waiting:ok"], events.Order());
        // The forced job may end at any point, so order is checked only between the two queued
        // jobs.
        Assert.True(events.IndexOf("queued:ok") < events.IndexOf("waiting:ok"));
    }

    [Fact]
    public void AStartThatFailsIsLoggedReportedAsNoneAndTheQueueMovesOn()
    {
        LzmaHelper.OnFirstLoadEnd();
        var running = LzmaInput("running.bundle");
        var same = LzmaInput("same.bundle", 2);
        LzmaHelper.Convert(running, Folder.PathOf("running.out"), Record("running"), forceNow: false);
        // Input and output are the same path, which is refused at the start. The job still waits
        // for its turn, so its event comes between the other two.
        LzmaHelper.Convert(same, same, Record("refused"), forceNow: false);
        LzmaHelper.Convert(LzmaInput("next.bundle", 3), Folder.PathOf("next.out"), Record("next"), forceNow: false);

        RunUntil(() => events.Count == 3, "the queue to drain");

        Assert.Equal(["running:ok", "refused:none", "next:ok"], events);
        var line = Assert.Single(Errors, e => e.StartsWith("转化lzma出错: ", StringComparison.Ordinal));
        Assert.EndsWith(", " + same, line);
        Assert.False(LzmaHelper.IsConverting);
    }

    [Fact]
    public void AThrowingCallbackDoesNotHoldBackTheJobsAfterIt()
    {
        LzmaHelper.OnFirstLoadEnd();
        // This callback records nothing, so the single event awaited below can come only from the
        // second job.
        LzmaHelper.Convert(LzmaInput("a.bundle"), Folder.PathOf("a.out"), _ => throw new InvalidOperationException("callback broke"), forceNow: false);
        LzmaHelper.Convert(LzmaInput("b.bundle", 2), Folder.PathOf("b.out"), Record("b"), forceNow: false);

        RunUntil(() => events.Count == 1, "the second job");

        Assert.Equal(["b:ok"], events);
        Assert.Contains(Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
        Assert.False(LzmaHelper.IsConverting);
    }

    [Fact]
    public void JobsThatEndAtOnceRunInALoopWithoutDeepeningTheStack()
    {
        LzmaHelper.OnFirstLoadEnd();
        var depths = new List<int>();
        var same = LzmaInput("same.bundle");
        // A real conversion keeps the queue busy while the 200 refused jobs pile up behind it. On
        // an idle queue each would end inside its own Convert call, and the depths would be equal
        // without proving anything.
        LzmaHelper.Convert(LzmaInput("first.bundle", 2), Folder.PathOf("first.out"), Record("first"), forceNow: false);
        for (var i = 0; i < 200; i++)
            LzmaHelper.Convert(same, same, _ => depths.Add(new StackTrace().FrameCount), forceNow: false);

        RunUntil(() => depths.Count == 200, "the refused jobs");

        // If each job started the next from within its own ending, every callback would sit some
        // frames deeper than the last. One distinct depth shows that they run in a loop.
        Assert.Single(depths.Distinct());
        Assert.False(LzmaHelper.IsConverting);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDownloadHookReportsTheOutcome(bool soundInput, bool expected)
    {
        var input = soundInput ? LzmaInput("in.bundle") : Folder.WriteBytes("in.bundle", Pattern(100));
        bool? outcome = null;
        var called = false;

        LzmaHelper.Recompress(input, Folder.PathOf("out.bundle"), result => { called = true; outcome = result; }, forceNow: false);
        RunUntil(() => called, "the conversion");

        Assert.Equal(expected, outcome);
        // A refused start calls back with null before Recompress returns, so no frame is needed.
        // outcome held true or false until now, so null proves that the callback ran.
        LzmaHelper.Recompress(input, input, result => outcome = result, forceNow: true);
        Assert.Null(outcome);
    }
}
