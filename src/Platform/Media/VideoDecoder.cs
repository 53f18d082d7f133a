using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Platform.Media;

/// <summary>
/// The decoding of one local file on its own thread: ffprobe reads the size and rate, then ffmpeg writes
/// RGBA frames (rows bottom-up, as render textures hold them) to a pipe, and is started again from the
/// beginning at the end of the file while looping. Frames pass through a fixed set of buffers: the thread
/// fills free ones, the main thread takes filled ones and gives them back after the upload, so steady
/// playback allocates nothing, and ffmpeg waits on the full pipe while the player is behind. Without
/// frames wanted, only ffprobe runs: the facts are published and the decoding counts as ended.
/// </summary>
sealed class VideoDecoder
{
    public const int BufferCount = 3;

    const int StderrLimit = 2048;
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

    readonly object gate = new();
    readonly string fullPath;
    readonly string ffmpeg;
    readonly string ffprobe;
    readonly Queue<DecodedFrame> filled = new(BufferCount);
    readonly Stack<byte[]> free = new(BufferCount);
    readonly StringBuilder stderr = new();
    readonly Thread thread;
    readonly bool decodeFrames;

    volatile bool loop;
    Process? child;
    bool stopping;
    VideoInfo? info;
    MediaErrorCode error;
    string? problem;
    bool ended;
    long produced;

    public VideoDecoder(string fullPath, bool loop, bool decodeFrames = true)
    {
        this.fullPath = fullPath;
        this.loop = loop;
        this.decodeFrames = decodeFrames;
        ffmpeg = MediaTools.Ffmpeg;
        ffprobe = MediaTools.Ffprobe;
        thread = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
    }

    /// <summary>Read at the end of each pass through the file, so a change applies to the running video.</summary>
    public bool Loop
    {
        set => loop = value;
    }

    /// <summary>The process id of the last child started (ffprobe, then ffmpeg), or 0.</summary>
    public int LastChildId { get; private set; }

    public void Start() => thread.Start();

    /// <summary>What the thread has found out so far.</summary>
    public DecoderStatus Status
    {
        get
        {
            lock (gate)
                return new DecoderStatus(info, error, problem, ended, produced, filled.Count);
        }
    }

    /// <summary>Takes the oldest decoded frame when its index is at most <paramref name="lastIndex"/>.</summary>
    public bool TryTake(long lastIndex, out DecodedFrame frame)
    {
        lock (gate)
        {
            if (filled.TryPeek(out frame) && frame.Index <= lastIndex)
            {
                filled.Dequeue();
                return true;
            }
            return false;
        }
    }

    /// <summary>Gives a taken frame's buffer back for the next frame.</summary>
    public void Return(byte[] pixels)
    {
        lock (gate)
        {
            free.Push(pixels);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until a decoded frame is waiting or the decoding has ended or failed.</summary>
    public bool WaitForNews(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (filled.Count == 0 && !ended && error == MediaErrorCode.None)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency)))
                    return false;
            }
            return true;
        }
    }

    /// <summary>Kills the running child by its handle and waits (bounded) for the thread to end.</summary>
    public void Stop()
    {
        Process? running;
        lock (gate)
        {
            stopping = true;
            running = child;
            Monitor.PulseAll(gate);
        }
        Kill(running);
        if (thread.IsAlive && !ReferenceEquals(Thread.CurrentThread, thread))
            thread.Join(ExitWait);
    }

    void Run()
    {
        try
        {
            if (Probe() is not { } probed)
                return;
            if (!decodeFrames)
            {
                lock (gate)
                {
                    info = probed;
                    ended = true;
                    Monitor.PulseAll(gate);
                }
                return;
            }
            var frameBytes = probed.Width * probed.Height * 4;
            lock (gate)
            {
                for (var i = 0; i < BufferCount; i++)
                    free.Push(new byte[frameBytes]);
                info = probed;
                Monitor.PulseAll(gate);
            }
            do
            {
                if (!DecodeOnePass(probed))
                    return;
            }
            while (loop && !IsStopping);
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }
        catch (Win32Exception e)
        {
            Fail(MediaErrorCode.DecoderMissing, $"the decoder could not be started ({e.Message}); is ffmpeg installed?");
        }
        catch (Exception e)
        {
            Fail(MediaErrorCode.DecodeFailed, $"{e.GetType().Name}: {e.Message}");
        }
    }

    bool IsStopping
    {
        get
        {
            lock (gate)
                return stopping;
        }
    }

    VideoInfo? Probe()
    {
        using var process = StartChild(ffprobe, VideoProbe.Arguments(InputArgument));
        if (process is null)
            return null;
        string output;
        try
        {
            output = process.StandardOutput.ReadToEnd();
        }
        finally
        {
            Finish(process);
        }
        if (IsStopping)
            return null;
        if (process.ExitCode != 0)
        {
            Fail(MediaErrorCode.DecodeFailed, $"ffprobe exited with code {process.ExitCode}: {StderrText()}");
            return null;
        }
        if (VideoProbe.Parse(output, out var why) is not { } probed)
        {
            Fail(MediaErrorCode.DecodeFailed, why!);
            return null;
        }
        return probed;
    }

    /// <summary>Decodes the file once from the start; false when it failed or was stopped.</summary>
    bool DecodeOnePass(VideoInfo probed)
    {
        using var process = StartChild(ffmpeg, DecodeArguments());
        if (process is null)
            return false;
        var framesThisPass = 0;
        try
        {
            var output = process.StandardOutput.BaseStream;
            while (TakeFree() is { } buffer)
            {
                int read;
                try
                {
                    read = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                }
                catch (IOException)
                {
                    read = 0;
                }
                if (read < buffer.Length)
                {
                    // The end of the stream; a partial frame at the very end is dropped.
                    Return(buffer);
                    break;
                }
                Publish(buffer);
                framesThisPass++;
            }
        }
        finally
        {
            Finish(process);
        }
        if (IsStopping)
            return false;
        if (process.ExitCode != 0)
        {
            Fail(MediaErrorCode.DecodeFailed, $"ffmpeg exited with code {process.ExitCode}: {StderrText()}");
            return false;
        }
        if (framesThisPass == 0)
        {
            Fail(MediaErrorCode.DecodeFailed, $"ffmpeg gave no {probed.Width}x{probed.Height} frame");
            return false;
        }
        return true;
    }

    // "file:" keeps ffmpeg from reading a name as another protocol ("concat:", "http:") or as an option.
    string InputArgument => "file:" + fullPath;

    IEnumerable<string> DecodeArguments() =>
    [
        "-nostdin",
        "-hide_banner",
        "-loglevel", "error",
        "-i", InputArgument,
        "-map", "0:v:0",
        "-an", "-sn", "-dn",
        "-vf", "vflip",
        "-fps_mode", "cfr",
        "-pix_fmt", "rgba",
        "-f", "rawvideo",
        "pipe:1",
    ];

    Process? StartChild(string program, IEnumerable<string> arguments)
    {
        if (IsStopping)
            return null;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var process = new Process { StartInfo = start };
        lock (stderr)
            stderr.Clear();
        process.ErrorDataReceived += (_, line) => KeepStderr(line.Data);
        process.Start();
        process.BeginErrorReadLine();
        LastChildId = process.Id;
        bool stopped;
        lock (gate)
        {
            stopped = stopping;
            if (!stopped)
                child = process;
        }
        // A stop that came while the child was starting could not see it, so the child goes here.
        if (stopped)
        {
            Kill(process);
            Finish(process);
            process.Dispose();
            return null;
        }
        return process;
    }

    /// <summary>Waits for the child to end (killing it when it lingers) and forgets it.</summary>
    void Finish(Process process)
    {
        if (!process.WaitForExit(ExitWait))
            Kill(process);
        process.WaitForExit();
        lock (gate)
        {
            if (ReferenceEquals(child, process))
                child = null;
        }
    }

    byte[]? TakeFree()
    {
        lock (gate)
        {
            while (free.Count == 0 && !stopping)
                Monitor.Wait(gate);
            return stopping ? null : free.Pop();
        }
    }

    void Publish(byte[] buffer)
    {
        lock (gate)
        {
            filled.Enqueue(new DecodedFrame(buffer, produced++));
            Monitor.PulseAll(gate);
        }
    }

    void Fail(MediaErrorCode code, string why)
    {
        lock (gate)
        {
            if (stopping || error != MediaErrorCode.None)
                return;
            error = code;
            problem = why;
            Monitor.PulseAll(gate);
        }
    }

    void KeepStderr(string? line)
    {
        if (line is null)
            return;
        lock (stderr)
        {
            if (stderr.Length < StderrLimit)
                stderr.Append(line.AsSpan(0, Math.Min(line.Length, StderrLimit - stderr.Length))).Append(' ');
        }
    }

    string StderrText()
    {
        lock (stderr)
            return stderr.Length == 0 ? "(nothing on its error output)" : stderr.ToString().TrimEnd();
    }

    static void Kill(Process? process)
    {
        if (process is null)
            return;
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has already exited (or was disposed by the thread that waited for it).
        }
        catch (Win32Exception)
        {
            // It is exiting and can no longer be signalled.
        }
    }
}
