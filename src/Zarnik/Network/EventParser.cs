using System.Buffers.Binary;

namespace Zarnik;

/// <summary>
/// Cuts the byte stream of one connection into frames. Not thread-safe: its owner serialises
/// <see cref="CopyBuffer"/> and <see cref="Parse"/>. A header whose body length is negative or above
/// <see cref="MaxBodyLength"/> breaks the parser for good, before anything is allocated for the body;
/// nothing more is delivered and the owner is expected to close the connection.
/// </summary>
public class EventParser
{
    public delegate void CallBack(object? connection, int id, byte[] data, int offset, int length);

    public enum Status
    {
        None = 0,
        First = 1,
        Header = 2,
        Body = 3,
    }

    public enum Result
    {
        ReadAll = 0,
        NeedMore = 1,

        /// <summary>The stream announced a body length that cannot be right; nothing further is parsed.</summary>
        Broken = 2,
    }

    /// <summary>The body-length limit of parsers created from now on.</summary>
    public static int DefaultMaxBodyLength { get; set; } = 16 * 1024 * 1024;

    const int HeaderSize = 8;
    const int InitialQueueSize = 1024;

    /// <summary>Bodies above this size are assembled straight in the array handed to the receiver.</summary>
    const int LargeBody = 1024;

    public CallBack? callback;

    /// <summary>Received and not yet consumed bytes live in [<see cref="head"/>, <see cref="tail"/>).</summary>
    byte[] swapBuffer = new byte[InitialQueueSize];
    int head;
    int tail;

    Status status = Status.None;
    object? connection;
    int id;
    int size;

    /// <summary>The receiver's array of a large body still arriving, and how much of it has.</summary>
    byte[]? assembling;
    int assembled;

    public EventParser()
    {
        MaxBodyLength = DefaultMaxBodyLength;
    }

    /// <summary>The largest body length accepted; longer announced bodies break the stream.</summary>
    public int MaxBodyLength { get; set; }

    public Status CurrentStatus => status;

    public bool IsBroken { get; private set; }

    /// <summary>The body length of the header that broke the stream.</summary>
    public int RejectedLength { get; private set; }

    public int QueuedBytes => tail - head;

    /// <summary>Bytes received and not yet delivered, the header of the frame under way included; what a reset drops.</summary>
    public int PendingBytes => IsBroken ? 0 : QueuedBytes + (status == Status.Body ? HeaderSize + (assembling is null ? 0 : assembled) : 0);

    public void CopyBuffer(byte[] buf, int length) => CopyBuffer(buf, 0, length);

    public void CopyBuffer(byte[] buf, int offset, int length)
    {
        if (length <= 0 || IsBroken)
            return;
        EnsureRoom(length);
        Buffer.BlockCopy(buf, offset, swapBuffer, tail, length);
        tail += length;
    }

    /// <summary>Delivers at most one frame; call again until it returns anything but <see cref="Result.ReadAll"/>.</summary>
    public Result Parse(object? connection)
    {
        // Stored only when it changes: a reference store costs a write barrier on every frame otherwise.
        if (!ReferenceEquals(this.connection, connection))
            this.connection = connection;
        if (IsBroken)
            return Result.Broken;
        var queued = tail - head;
        if (status != Status.Body)
        {
            // None, First and Header all wait for the same 8 bytes; the header is read once they are there.
            if (queued < HeaderSize)
            {
                status = Status.First;
                return Result.NeedMore;
            }
            var header = swapBuffer.AsSpan(head, HeaderSize);
            size = BinaryPrimitives.ReadInt32LittleEndian(header);
            id = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            head += HeaderSize;
            queued -= HeaderSize;
            if (size < 0 || size > MaxBodyLength)
                return Break();
            status = Status.Body;
        }
        if (assembling is not null)
        {
            var take = Math.Min(size - assembled, queued);
            swapBuffer.AsSpan(head, take).CopyTo(assembling.AsSpan(assembled));
            head += take;
            assembled += take;
            return assembled < size ? Result.NeedMore : DeliverAssembled();
        }
        if (queued < size)
            return Result.NeedMore;
        var start = head;
        head = start + size;
        status = Status.None;
        Deliver(swapBuffer, start, id, size);
        return Result.ReadAll;
    }

    /// <summary>
    /// Does what <see cref="CopyBuffer(byte[], int, int)"/> followed by <see cref="Parse"/> until it stops
    /// delivering does, but reads whole frames straight from <paramref name="buf"/>: only a frame that
    /// crosses a block boundary passes through the queue. <paramref name="buf"/> is not kept.
    /// </summary>
    public Result ParseAll(object? connection, byte[] buf, int offset, int length)
    {
        if (!ReferenceEquals(this.connection, connection))
            this.connection = connection;
        if (IsBroken)
            return Result.Broken;
        var position = offset;
        var end = offset + length;
        while (QueuedBytes > 0 || status == Status.Body)
        {
            if (assembling is not null && QueuedBytes == 0)
            {
                var part = Math.Min(size - assembled, end - position);
                Buffer.BlockCopy(buf, position, assembling, assembled, part);
                assembled += part;
                position += part;
                if (assembled < size)
                    return Result.NeedMore;
                DeliverAssembled();
                continue;
            }
            // Only what the queued frame still lacks joins the queue, so it never holds more than one frame.
            var lacking = status == Status.Body ? size - QueuedBytes : HeaderSize - QueuedBytes;
            var take = Math.Min(Math.Max(lacking, 0), end - position);
            CopyBuffer(buf, position, take);
            position += take;
            var result = Parse(connection);
            if (result == Result.NeedMore && status == Status.Body)
                StartAssembling();
            if (result == Result.Broken || (result == Result.NeedMore && position == end))
                return result;
        }
        // The hot loop: whole frames read in place, with the header in locals until a frame has to wait.
        var limit = MaxBodyLength;
        while (end - position >= HeaderSize)
        {
            var header = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(position, HeaderSize));
            var frameSize = (int)header;
            var frameId = (int)(header >> 32);
            if (frameSize < 0 || frameSize > limit)
            {
                size = frameSize;
                return Break();
            }
            var bodyStart = position + HeaderSize;
            if (end - bodyStart < frameSize)
            {
                if (frameSize <= LargeBody || callback is null)
                    break;
                // A large body that goes on in later blocks: its header is used up here.
                size = frameSize;
                id = frameId;
                status = Status.Body;
                StartAssembling();
                var part = end - bodyStart;
                buf.AsSpan(bodyStart, part).CopyTo(assembling);
                assembled = part;
                return Result.NeedMore;
            }
            Deliver(buf, bodyStart, frameId, frameSize);
            position = bodyStart + frameSize;
        }
        status = Status.None;
        CopyBuffer(buf, position, end - position);
        return Result.NeedMore;
    }

    void Deliver(byte[] source, int start, int frameId, int length)
    {
        var receiver = callback;
        if (receiver is null)
            return;
        // The receiver owns the copy and may keep it; skipping the zeroing matters for large bodies.
        var copy = length == 0 ? [] : GC.AllocateUninitializedArray<byte>(length);
        new ReadOnlySpan<byte>(source, start, length).CopyTo(copy);
        receiver(connection, frameId, copy, 0, length);
    }

    /// <summary>Once the header of a large body is read, its bytes go to the receiver's array instead of the queue.</summary>
    void StartAssembling()
    {
        if (size <= LargeBody || callback is null || assembling is not null)
            return;
        assembling = GC.AllocateUninitializedArray<byte>(size);
        assembled = QueuedBytes;
        Buffer.BlockCopy(swapBuffer, head, assembling, 0, assembled);
        head = tail = 0;
    }

    Result DeliverAssembled()
    {
        var body = assembling!;
        assembling = null;
        status = Status.None;
        callback?.Invoke(connection, id, body, 0, size);
        return Result.ReadAll;
    }

    Result Break()
    {
        IsBroken = true;
        RejectedLength = size;
        assembling = null;
        head = tail = 0;
        swapBuffer = [];
        return Result.Broken;
    }

    void EnsureRoom(int length)
    {
        if (swapBuffer.Length - tail >= length)
            return;
        var queued = tail - head;
        var needed = (long)queued + length;
        var target = swapBuffer;
        if (needed > swapBuffer.Length)
            target = new byte[(int)Math.Min(Math.Max(needed, 2L * swapBuffer.Length), Array.MaxLength)];
        // Moves the unread bytes to the front; BlockCopy copes with the overlap when the array stays.
        Buffer.BlockCopy(swapBuffer, head, target, 0, queued);
        swapBuffer = target;
        head = 0;
        tail = queued;
    }
}
