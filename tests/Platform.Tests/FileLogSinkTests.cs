/*
 * Exercises the file log sink against real files in a temporary folder that each test instance
 * creates and Dispose deletes. Most tests write through a sink, close it, then compare the whole
 * file with the expected text, so a stray byte or a missing newline fails. The last test goes
 * through the static PlatformLog instead, which is shared by the process, so it must remove its
 * sink again before that sink is disposed.
 */
using System.Text;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(LogChannel.Info, "ready", "I ready\n")]
    [InlineData(LogChannel.Warning, "slow {0} at 100%", "W slow {0} at 100%\n")]
    [InlineData(LogChannel.Error, "first\nsecond", "E first\nsecond\n")]
    [InlineData(LogChannel.Info, "", "I \n")]
    public void AnEntryIsItsChannelLetterAndTheLineVerbatim(LogChannel channel, string line, string expected)
    {
        var path = folder.PathOf("log.txt");
        using (var sink = new FileLogSink(path))
            sink.Write(channel, line);

        Assert.Equal(expected, File.ReadAllText(path));
    }

    [Fact]
    public void EntriesAreInTheFileBeforeTheSinkIsClosed()
    {
        var path = folder.PathOf("log.txt");
        using var sink = new FileLogSink(path);

        sink.Write(LogChannel.Warning, "before a crash");

        // The sink still has the file open for writing, so this reader has to share write access
        // or the open could be refused.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("W before a crash\n", reader.ReadToEnd());
    }

    [Fact]
    public void ItAppendsUtf8WithoutAByteOrderMarkAndCreatesMissingFolders()
    {
        var path = folder.PathOf(Path.Combine("nested", "deeper", "log.txt"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Earlier content is put in place first, so a sink that truncated the file would lose this
        // line and fail the comparison.
        File.WriteAllBytes(path, "I earlier run\n"u8.ToArray());

        using (var sink = new FileLogSink(path))
            sink.Write(LogChannel.Info, "中文 tiếng Việt 한국어");

        // Raw bytes are compared because ReadAllText would strip a byte order mark and hide it.
        Assert.Equal(Encoding.UTF8.GetBytes("I earlier run\nI 中文 tiếng Việt 한국어\n"), File.ReadAllBytes(path));

        var fresh = folder.PathOf(Path.Combine("made", "by", "sink.log"));
        using (var sink = new FileLogSink(fresh))
            sink.Write(LogChannel.Error, "x");
        Assert.Equal("E x\n", File.ReadAllText(fresh));
    }

    [Fact]
    public void WritesAfterDisposeAreDroppedQuietly()
    {
        var path = folder.PathOf("log.txt");
        var sink = new FileLogSink(path);
        sink.Write(LogChannel.Info, "kept");
        sink.Dispose();

        sink.Write(LogChannel.Error, "late");
        sink.Dispose();

        Assert.Equal("I kept\n", File.ReadAllText(path));
    }

    [Fact]
    public void ANewRunStartsAFreshFileAndKeepsOnlyTheLastRun()
    {
        for (var run = 1; run <= 3; run++)
        {
            // The using ends with each pass, so a run's file is closed before the next StartRun
            // has to move it aside.
            using var sink = FileLogSink.StartRun(folder.Path);
            sink.Write(LogChannel.Info, $"run {run}");
        }

        Assert.Equal("I run 3\n", File.ReadAllText(folder.PathOf(FileLogSink.FileName)));
        // Run 2 was moved here when run 3 started, replacing run 1, which leaves two files in
        // total.
        Assert.Equal("I run 2\n", File.ReadAllText(folder.PathOf(FileLogSink.PreviousFileName)));
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
    }

    [Fact]
    public void ConcurrentWritersThroughThePlatformLogProduceWholeLines()
    {
        const int Threads = 8;
        const int LinesPerThread = 500;
        var path = folder.PathOf("log.txt");
        // Long enough that a line spans the writer's buffer boundaries.
        var padding = new string('x', 300) + " 中文";
        using (var sink = new FileLogSink(path))
        {
            PlatformLog.AddSink(sink);
            try
            {
                // The barrier holds all eight threads until the last one arrives, so their writes
                // overlap.
                using var start = new Barrier(Threads);
                var writers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
                {
                    start.SignalAndWait();
                    for (var i = 0; i < LinesPerThread; i++)
                        PlatformLog.Write((LogChannel)(i % 3), $"thread {t} line {i} {padding}");
                })).ToArray();
                foreach (var writer in writers)
                    writer.Start();
                foreach (var writer in writers)
                    Assert.True(writer.Join(TimeSpan.FromMinutes(1)), "A writer thread did not finish.");
            }
            finally
            {
                // Runs before the enclosing using disposes the sink, so the log never holds a
                // closed one.
                PlatformLog.RemoveSink(sink);
            }
        }

        // Threads interleave freely, so both sides are sorted and only the set of 4000 whole lines
        // counts. The letter lookup mirrors the cast above: i % 3 of 0, 1, 2 gives I, W, E.
        var expected = Enumerable.Range(0, Threads)
            .SelectMany(t => Enumerable.Range(0, LinesPerThread).Select(i => $"{"IWE"[i % 3]} thread {t} line {i} {padding}"))
            .Order(StringComparer.Ordinal);
        var written = File.ReadAllText(path);
        Assert.EndsWith("\n", written);
        // The last newline is cut off first, or Split would add an empty entry at the end.
        Assert.Equal(expected, written[..^1].Split('\n').Order(StringComparer.Ordinal));
    }
}
