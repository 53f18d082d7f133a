using System.Text;

namespace Platform.Core.Logging;

/// <summary>
/// Writes log lines to a file, each as it came preceded by its channel's letter and a space ("I ", "W ",
/// "E "), so that a reader can find the warnings and errors; a line that holds line breaks stays one
/// entry under one letter. Each entry is handed to the operating system before the call returns, so a
/// crash of the process loses nothing already logged. Any thread may write; entries never interleave.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The file of the current run in the folder given to <see cref="StartRun"/>.</summary>
    public const string FileName = "platform.log";

    /// <summary>The previous run's file, kept so that the log of a run that crashed survives the restart.</summary>
    public const string PreviousFileName = "platform.previous.log";

    static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly StreamWriter writer;
    bool closed;

    /// <summary>Appends to <paramref name="path"/>, creating the file and its folder when missing.</summary>
    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, Utf8WithoutMark);
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens a fresh <see cref="FileName"/> in <paramref name="folder"/> (persistent data, as a rule) after
    /// moving the last run's file to <see cref="PreviousFileName"/>, so the folder holds two runs at most.
    /// </summary>
    public static FileLogSink StartRun(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        var current = Path.Combine(folder, FileName);
        if (File.Exists(current))
            File.Move(current, Path.Combine(folder, PreviousFileName), overwrite: true);
        return new FileLogSink(current);
    }

    public void Write(LogChannel channel, string line)
    {
        lock (gate)
        {
            // A writer may still hold the sink list from before this sink was removed and disposed.
            if (closed)
                return;
            try
            {
                writer.Write(LetterOf(channel));
                writer.Write(' ');
                writer.Write(line);
                writer.Write('\n');
                writer.Flush();
            }
            catch (IOException e)
            {
                // The platform log cannot report its own failure; say it once where a person will see it.
                Close();
                Console.Error.WriteLine($"File log '{FilePath}' stopped: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (!closed)
                Close();
        }
    }

    void Close()
    {
        closed = true;
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // What could not be written is lost either way; the file handle is released regardless.
        }
    }

    static char LetterOf(LogChannel channel) => channel switch
    {
        LogChannel.Info => 'I',
        LogChannel.Warning => 'W',
        LogChannel.Error => 'E',
        _ => '?',
    };
}
