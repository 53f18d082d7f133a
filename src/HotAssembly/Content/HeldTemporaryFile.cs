using System.Diagnostics;
using System.Security.Cryptography;

/// <summary>
/// The streaming temporary file of one download, open with an exclusive lock from its first byte until it
/// is placed or discarded, so that the start-up sweep of another process on the same data folder can tell
/// it is alive. Every byte is hashed as it is written, so the finished file need not be read again.
/// </summary>
sealed class HeldTemporaryFile(string path, bool hashes)
{
    readonly Lock gate = new();

    /// <summary>The open file; null before the first byte and after release.</summary>
    FileStream? stream;

    /// <summary>The SHA-256 of the bytes written so far, when the download checks one.</summary>
    readonly IncrementalHash? hash = hashes ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;

    /// <summary>Bytes written so far.</summary>
    long length;

    /// <summary>The file was placed or discarded; nothing more is written to it.</summary>
    bool released;

    public string Path => path;

    /// <summary>
    /// Appends the valid bytes of <paramref name="segments"/> in order; false when the file was released
    /// meanwhile and the bytes have nowhere to go. The segments are hashed on another thread while they are
    /// written, so that hashing adds no time to a flush that takes longer to write.
    /// </summary>
    public bool Append(List<Segment> segments)
    {
        lock (gate)
        {
            CheckInvariant();
            if (released)
                return false;
            stream ??= Open(path);
            var hashing = hash is null ? null : Task.Run(() => HashAll(segments));
            try
            {
                foreach (var segment in segments)
                {
                    stream.Write(segment.Bytes);
                    length += segment.length;
                }
            }
            finally
            {
                // The buffers go back to their pool after this: the hash must be done with them.
                hashing?.Wait();
            }
            return true;
        }
    }

    void HashAll(List<Segment> segments)
    {
        foreach (var segment in segments)
            hash!.AppendData(segment.Bytes);
    }

    /// <summary>Closes the file for placing and gives its length and, when hashed, its SHA-256.</summary>
    public (long Length, byte[]? Sha256) Close()
    {
        lock (gate)
        {
            released = true;
            stream?.Dispose();
            stream = null;
            return (length, hash?.GetHashAndReset());
        }
    }

    /// <summary>Closes and deletes the file: what it holds is of no further use.</summary>
    public void Discard()
    {
        lock (gate)
        {
            released = true;
            stream?.Dispose();
            stream = null;
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    /// <summary>
    /// Deletes the file at <paramref name="path"/> unless a handle, of this process or another, holds it;
    /// true when it was deleted.
    /// </summary>
    public static bool DeleteUnlessHeld(string path)
    {
        try
        {
            // The lock is taken as the file opens, so no writer can slip in between the test and the delete.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            // A sharing violation: the file is alive.
            return false;
        }
    }

    static FileStream Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    [Conditional("DEBUG")]
    void CheckInvariant() => Debug.Assert(!released || stream is null, "A released temporary file is still open.");
}
