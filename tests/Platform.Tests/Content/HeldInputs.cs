using System.Runtime.InteropServices;

namespace Platform.Tests.Content;

/// <summary>
/// Input "files" that are named pipes: a reader's open blocks until a writer comes, so a recompression
/// that has started holds its input open and waits, and the test can count them. A pipe whose reader is
/// open accepts a non-blocking writer; one without a reader refuses it. Disposing lets every reader go.
/// </summary>
sealed partial class HeldInputs : IDisposable
{
    const int WriteOnly = 1;
    const int NonBlocking = 0x800;

    readonly int?[] writers;

    public HeldInputs(IReadOnlyList<string> paths)
    {
        Paths = paths;
        writers = new int?[paths.Count];
        foreach (var path in paths)
        {
            if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0)
                throw new InvalidOperationException($"The named pipe '{path}' could not be made (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    public IReadOnlyList<string> Paths { get; }

    /// <summary>Inputs that a reader opened since the last look; their reader now waits for bytes that never come.</summary>
    public int TakeNewlyOpened()
    {
        var found = 0;
        for (var i = 0; i < Paths.Count; i++)
        {
            if (writers[i] is not null)
                continue;
            var fd = Open(Paths[i], WriteOnly | NonBlocking);
            if (fd >= 0)
            {
                writers[i] = fd;
                found++;
            }
        }
        return found;
    }

    /// <summary>Ends the first held input: its reader sees the end of the file.</summary>
    public bool ReleaseOne()
    {
        for (var i = 0; i < writers.Length; i++)
        {
            if (writers[i] is { } fd && fd >= 0)
            {
                Close(fd);
                writers[i] = -1;
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        // A reader still blocked in its open is let go by a writer that opens and closes at once.
        for (var round = 0; round < 200 && writers.Any(w => w is null); round++)
        {
            TakeNewlyOpened();
            Thread.Sleep(10);
        }
        while (ReleaseOne())
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
