/*
 * Runs downloads against scripted servers that send too much, too little or nothing useful, and
 * against lock probes from another process. Each test starts a server script with Serve, starts a
 * download on its URI, and then steps a fake clock and the frame loop itself, so retries and
 * timeouts follow engine time while sockets follow real time. ScriptAsync picks the wire bytes for
 * a Hostile value, and Cases holds the limits that the same value must meet. The lock tests use
 * the flock program, because a hold has to be visible outside this process.
 */
using System.Diagnostics;
using System.Text;
using Platform.Core.Host;
using Platform.Core.Logging;
using TestSupport;

namespace HotAssembly.Tests.Content;

/// <summary>
/// Servers that misbehave on purpose: each case runs for a bounded window of engine time, and the
/// download must stay within bounded bytes on disk, requests and log lines.
/// </summary>
public sealed partial class HostileServerTests : DownloadTestBase
{
    /// <summary>Fake time each case runs for, in frames of <see cref="PauseStep"/>.</summary>
    const int WindowFrames = 120;

    /// <summary>The most any script sends in one answer, so that a fault shows as a large count and not as a hang.</summary>
    const int ScriptBodyLimit = 16 * 1024 * 1024;

    /// <summary>
    /// Two whole fragments of 262144 bytes and a rest of 75712. The cases share this array, so a
    /// script must not write to it.
    /// </summary>
    static readonly byte[] file = Pattern(600000);

    /// <summary>
    /// A new value needs both a row in Cases and a branch in ScriptAsync; without the branch the
    /// script would return without writing an answer.
    /// </summary>
    public enum Hostile
    {
        BodyLongerThanExpected,
        EndlessChunks,
        BodyLongerThanTheAnnouncedTotal,
        CutInsideTheOverlap,
        Answers500,
        RedirectLoop,
        EndlessHeader,
        ResumedBytesDiffer,
    }

    /// <summary>
    /// The numbers are ceilings, not exact counts. A row that does not end must allow at least 4
    /// attempts, because the test also demands that many as proof that retrying goes on.
    /// </summary>
    public static TheoryData<Hostile, bool, int, int> Cases => new()
    {
        // case, ends within the window, most attempts, most log lines
        { Hostile.BodyLongerThanExpected, true, 1, 3 },
        { Hostile.EndlessChunks, true, 1, 3 },
        { Hostile.BodyLongerThanTheAnnouncedTotal, true, 2, 4 },
        { Hostile.CutInsideTheOverlap, true, 8, 12 },
        { Hostile.Answers500, false, 16, 2 },
        { Hostile.RedirectLoop, false, 16, 2 },
        { Hostile.EndlessHeader, false, 16, 2 },
        { Hostile.ResumedBytesDiffer, false, 20, 4 },
    };

    /// <summary>
    /// Passes when the download stays under its limits and its state at the end of the window
    /// matches the row: failed for good, or still retrying.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AHostileServerCostsBoundedBytesRequestsAndLogLines(Hostile hostile, bool ends, int mostAttempts, int mostLines)
    {
        var server = Serve(x => ScriptAsync(hostile, x));
        // Only the rules under test end an attempt, however slowly the first connection of a run comes up.
        Platform.Http.HttpManager.Settings.IdleTimeout = TimeSpan.FromMinutes(5);
        // With -1 the download gets no size from its caller, so the surplus can only be noticed
        // against the total that the server itself announced.
        var expectedSize = hostile == Hostile.BodyLongerThanTheAnnouncedTotal ? -1 : file.Length;
        var download = Start(server.UriOf("bundle.bin"), sha256: Sha(file), size: expectedSize);
        long mostOnDisk = 0;

        // The loop stops early once the download is done, so an ending case does not use up its
        // 120 frames.
        for (var i = 0; i < WindowFrames && !download.IsDone; i++)
        {
            // The clock moves before the frame, so that the frame already sees timeouts and retry
            // pauses as elapsed.
            Clock.Advance(PauseStep);
            Frame();
            // Sampled in each frame, because a temporary file may be deleted again before the
            // window ends and a final look would miss the peak.
            mostOnDisk = Math.Max(mostOnDisk, BytesOnDisk());
            // The fake clock gives the sockets no time to work; this real millisecond does.
            Thread.Sleep(1);
        }
        // Counted before the abort below, whose own log lines must not weigh against the limit.
        var lines = Log.Lines.Count;

        Assert.True(mostOnDisk <= file.Length, $"{mostOnDisk} bytes were on disk for a file of {file.Length}.");
        Assert.True(download.Attempts <= mostAttempts, $"{download.Attempts} attempts in the window:\n{string.Join("\n", Log.Lines.Select(l => l.Line))}");
        Assert.True(lines <= mostLines, $"{lines} log lines in the window:\n{string.Join("\n", Log.Lines.Select(l => l.Line))}");
        Assert.Equal(ends, download.IsDone);
        if (ends)
        {
            AssertFailed(download);
            return;
        }
        // A low attempt count alone could also mean that the download had hung, so the retries
        // need a lower bound too.
        Assert.True(download.Attempts >= 4, "The download stopped retrying.");
        download.Abort();
        // Repeated failures are folded into a summary line with their count, and it must be in the
        // log by the time the abort returns.
        Assert.Contains(Log.Lines, l => RepeatCount().IsMatch(l.Line));
    }

    /// <summary>
    /// Bytes keep arriving here, one per second, so a limit that looked only for complete silence
    /// would not end the attempt. 100 steps could bring about 100 of 600000 bytes, yet at least two
    /// attempts must have ended by then.
    /// </summary>
    [Fact]
    public void ATrickleEndsTheAttemptAsAStallAndTheDownloadResumes()
    {
        // Ties the server to the frame loop: one release per step lets one byte out, so the rate
        // follows engine time and not the speed of the machine.
        var frames = new SemaphoreSlim(0);
        var server = Serve(async x =>
        {
            await WriteHeadAsync(x, 200, "OK", file.Length);
            // One byte for each second of engine time, never enough to finish.
            for (var sent = 0; sent < 200 && await frames.WaitAsync(TimeSpan.FromSeconds(10), x.Stopping); sent++)
                await x.Stream.WriteAsync(file.AsMemory(sent, 1), x.Stopping);
            x.CloseConnection = true;
        });
        Platform.Http.HttpManager.Settings.IdleTimeout = TimeSpan.FromSeconds(10);
        var download = Start(server.UriOf("bundle.bin"), size: file.Length);

        // Three attempts are enough to show two timeouts, so the loop leaves as soon as the third
        // begins.
        for (var i = 0; i < 100 && download.Attempts < 3; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(1));
            frames.Release();
            Frame();
            Thread.Sleep(2);
        }

        Assert.True(download.Attempts >= 3, $"{download.Attempts} attempts in 100 s of a trickle.");
        Assert.False(download.IsDone);
        Assert.Contains(Log.LinesOf(LogChannel.Info), l => l.StartsWith("下载未完成，重试 Request Status TimedOut ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same file is swept twice, first held and then free, so the lock is the only thing that
    /// differs between the two outcomes.
    /// </summary>
    [Fact]
    public void ATemporaryFileThatAnotherProcessHoldsIsNotSweptAndIsOnceReleased()
    {
        var path = Path.Combine(Application.TemporaryCachePath, "123_456_tmp");
        Directory.CreateDirectory(Application.TemporaryCachePath);
        File.WriteAllText(path, "being written by another client");
        // A day of age makes the file stale; otherwise its fresh write time could be what spares
        // it.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-1));
        // The -o option closes the lock's descriptor before the command runs, so flock itself
        // holds the lock and not the sleep. The 30 seconds bound the hold if the test stops early.
        using (var other = StartProcess("flock", "-o", "-x", path, "-c", "echo held; sleep 30"))
        {
            // The word is printed after the lock is taken, so reading it guarantees that the sweep
            // below meets a held file.
            Assert.Equal("held", other.StandardOutput.ReadLine());

            ResumableDownload.RemoveStaleTemporaryFiles(Application.TemporaryCachePath);

            Assert.True(File.Exists(path), "The sweep deleted a file that another process holds.");
            other.Kill(entireProcessTree: true);
            // The lock goes away with the process, so the second sweep has to wait for the exit.
            other.WaitForExit();
        }

        ResumableDownload.RemoveStaleTemporaryFiles(Application.TemporaryCachePath);

        Assert.False(File.Exists(path), "The sweep left a stale file that nobody holds.");
    }

    /// <summary>
    /// Stops the answer after four fragments, when three are on disk and the fourth is in memory,
    /// and probes the lock in that pause.
    /// </summary>
    [Fact]
    public void AnotherProcessSeesTheTemporaryFileHeldWhileTheDownloadWritesIt()
    {
        var release = new TaskCompletionSource();
        var server = Serve(async x =>
        {
            await WriteHeadAsync(x, 200, "OK", 6 * Fragment);
            await x.Stream.WriteAsync(Pattern(4 * Fragment), x.Stopping);
            await x.StallAsync(release.Task);
            await x.Stream.WriteAsync(Pattern(6 * Fragment).AsMemory(4 * Fragment), x.Stopping);
        });
        Platform.Http.HttpManager.Settings.IdleTimeout = TimeSpan.FromSeconds(10);
        var download = Start(server.UriOf("bundle.bin"));
        RunUntil(() => File.Exists(download.TempFilePath) && new FileInfo(download.TempFilePath).Length == 3 * Fragment, "the first flush");

        // The hold lasts between flushes too, while the next bytes are still on their way.
        Assert.Equal(1, TryLockElsewhere(download.TempFilePath));

        release.SetResult();
        RunToEnd(download);
        Assert.True(download.IsSuccess, string.Join("\n", Errors));
        // Once the file is placed the hold must be gone, or another process could not lock the
        // finished file.
        Assert.Equal(0, TryLockElsewhere(FinalPath));
    }

    /// <summary>The exit code of another process that tries to lock <paramref name="path"/> at once: 1 when it is held.</summary>
    static int TryLockElsewhere(string path)
    {
        // With -n flock gives up at once and exits with 1 if the file is held; otherwise it runs
        // true, which exits with 0.
        using var other = StartProcess("flock", "-n", "-x", path, "true");
        Assert.True(other.WaitForExit(TimeSpan.FromSeconds(10)), "flock did not end.");
        return other.ExitCode;
    }

    static Process StartProcess(string program, params string[] arguments)
    {
        // Output can be redirected only without the shell, and ArgumentList passes each argument
        // whole, so paths with spaces need no quoting.
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        return Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    /// <summary>
    /// Adds up the temporary files together, so that leftovers of earlier attempts count towards
    /// the limit as well.
    /// </summary>
    static long BytesOnDisk()
    {
        long total = 0;
        foreach (var path in TemporaryFiles())
        {
            try
            {
                total += new FileInfo(path).Length;
            }
            catch (FileNotFoundException)
            {
                // Deleted while counted.
            }
        }
        return total;
    }

    static async Task ScriptAsync(Hostile hostile, ScriptedExchange x)
    {
        switch (hostile)
        {
            case Hostile.BodyLongerThanExpected:
                // No length: only the close would end the body, and it never comes.
                x.CloseConnection = true;
                await x.Stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n\r\n"), x.Stopping);
                await WriteEndlesslyAsync(x, file);
                break;
            case Hostile.EndlessChunks:
                x.CloseConnection = true;
                await x.Stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"), x.Stopping);
                // Each chunk is 6 bytes on the wire for 1 byte of body, so a block of 49152 bytes
                // carries 8192. No zero-length chunk follows, so the body never ends by itself.
                await WriteEndlesslyAsync(x, [.. Enumerable.Repeat(Encoding.ASCII.GetBytes("1\r\nx\r\n"), 8192).SelectMany(b => b)]);
                break;
            case Hostile.BodyLongerThanTheAnnouncedTotal:
                // The first request gets 300000 bytes and a cut, which makes the client resume.
                // The resumed answer then delivers exactly the announced rest and keeps on writing
                // past it.
                if (x.RangeFrom is not { } from)
                {
                    await x.AnswerFileAsync(file, bodyBytesToSend: 300000);
                    break;
                }
                x.CloseConnection = true;
                await x.Stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {from}-{file.Length - 1}/{file.Length}\r\n\r\n"), x.Stopping);
                await x.Stream.WriteAsync(file.AsMemory((int)from), x.Stopping);
                await WriteEndlesslyAsync(x, file);
                break;
            case Hostile.CutInsideTheOverlap:
                // The newest stored segment is 150000 bytes long, so the overlap is the whole check.
                if (x.RangeFrom is null)
                    await x.AnswerFileAsync(file, bodyBytesToSend: Fragment + 150000);
                else
                    await x.AnswerFileAsync(file, bodyBytesToSend: 50000);
                break;
            case Hostile.ResumedBytesDiffer:
                // Every resumed answer brings other bytes than the stored ones, so the file starts over each time.
                await x.AnswerFileAsync(x.RangeFrom is null ? file : Pattern(file.Length, seed: 3), bodyBytesToSend: x.RangeFrom is null ? 300000 : -1);
                break;
            case Hostile.Answers500:
                await x.AnswerAsync(500, "Internal Server Error", "down"u8.ToArray());
                break;
            case Hostile.RedirectLoop:
                // The target changes with each request, /loop0 and then /loop1, so the loop cannot
                // be recognised by a repeated address.
                await x.Stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: /loop{x.Index}\r\nContent-Length: 0\r\n\r\n"), x.Stopping);
                break;
            case Hostile.EndlessHeader:
                x.CloseConnection = true;
                await x.Stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n"), x.Stopping);
                // The empty line that would end the header never comes. One block is 4096 lines of
                // 16 bytes, 65536 in total.
                await WriteEndlesslyAsync(x, [.. Enumerable.Repeat(Encoding.ASCII.GetBytes("X-More: header\r\n"), 4096).SelectMany(b => b)]);
                break;
        }
    }

    /// <summary>
    /// Anchored at the end of the line, so it matches a summary such as "... repeated 12 times in
    /// 3.5 s" whatever message stands before it.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(" repeated [0-9]+ times in [0-9.]+ s$")]
    private static partial System.Text.RegularExpressions.Regex RepeatCount();

    /// <summary>Writes <paramref name="block"/> again and again until the client leaves or <see cref="ScriptBodyLimit"/> bytes went out.</summary>
    static async Task WriteEndlesslyAsync(ScriptedExchange x, byte[] block)
    {
        // The limit is checked before a block is written, so the last one may overshoot it: blocks
        // of 600000 bytes go out 28 times, 16800000 bytes against a limit of 16777216.
        for (var sent = 0L; sent < ScriptBodyLimit; sent += block.Length)
            await x.Stream.WriteAsync(block, x.Stopping);
    }
}
