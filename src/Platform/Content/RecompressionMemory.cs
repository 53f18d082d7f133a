using System.Diagnostics;
using System.Numerics;

namespace Platform.Content;

/// <summary>
/// The buffers that recompressions unpack and repack in, shared by all workers and bounded together: a
/// recompression rents one large enough for its payload and stored form, and waits while the others hold
/// too much. One that finds nothing lent always goes ahead, so that a bundle larger than the bound still
/// gets through, alone. Returned buffers are kept for the next files (the bound covers them too) and
/// dropped once the workers have ended.
/// </summary>
static class RecompressionMemory
{
    public const long Bound = 32L * 1024 * 1024;

    /// <summary>The smallest buffer; sizes are powers of two from here, so that few sizes serve every file and buffers are reused.</summary>
    const long Smallest = 1024 * 1024;

    static readonly object Gate = new();

    /// <summary>Bytes of the buffers rented out; guarded by <see cref="Gate"/>.</summary>
    static long lent;

    /// <summary>Bytes of the buffers in <see cref="Kept"/>; guarded by <see cref="Gate"/>.</summary>
    static long kept;

    /// <summary>Returned buffers, shortest first; guarded by <see cref="Gate"/>.</summary>
    static readonly List<byte[]> Kept = [];

    public static Lease Rent(long bytes)
    {
        var size = Math.Max(Smallest, (long)BitOperations.RoundUpToPowerOf2((ulong)bytes));
        if (size > Array.MaxLength)
            throw new InvalidOperationException($"A recompression of {bytes} bytes is larger than one buffer can hold.");
        byte[]? buffer = null;
        lock (Gate)
        {
            while (lent > 0 && lent + size > Bound)
                Monitor.Wait(Gate);
            var fit = Kept.FindIndex(b => b.Length >= size);
            if (fit >= 0)
            {
                buffer = Kept[fit];
                Kept.RemoveAt(fit);
                kept -= buffer.Length;
            }
            else
            {
                // Room for a new buffer: the largest kept ones go first.
                while (Kept.Count > 0 && lent + kept + size > Bound)
                {
                    kept -= Kept[^1].Length;
                    Kept.RemoveAt(Kept.Count - 1);
                }
            }
            lent += buffer?.Length ?? size;
            CheckInvariant();
        }
        return new Lease(buffer ?? GC.AllocateUninitializedArray<byte>((int)size));
    }

    /// <summary>Drops the kept buffers; called when no recompression runs.</summary>
    public static void DropKept()
    {
        lock (Gate)
        {
            Kept.Clear();
            kept = 0;
            CheckInvariant();
        }
    }

    static void Return(byte[] buffer)
    {
        lock (Gate)
        {
            lent -= buffer.Length;
            var at = Kept.FindIndex(b => b.Length >= buffer.Length);
            Kept.Insert(at < 0 ? Kept.Count : at, buffer);
            kept += buffer.Length;
            CheckInvariant();
            Monitor.PulseAll(Gate);
        }
    }

    [Conditional("DEBUG")]
    static void CheckInvariant() =>
        Debug.Assert(lent >= 0 && kept == Kept.Sum(b => (long)b.Length), "The recompression buffers' counts disagree.");

    /// <summary>A rented buffer; disposing returns it.</summary>
    public readonly struct Lease(byte[] buffer) : IDisposable
    {
        public byte[] Buffer => buffer;

        public void Dispose() => Return(buffer);
    }
}
