namespace LoopbackHttp;

/// <summary>
/// Reads request heads off one connection into a buffer of <see cref="RequestHead.MaxLength"/> bytes,
/// the only memory a client can make it take. Bytes after a head stay for the next one.
/// </summary>
public sealed class RequestHeadReader(Stream stream)
{
    readonly byte[] buffer = new byte[RequestHead.MaxLength];
    int start;
    int end;

    /// <summary>
    /// The next head; null when the client closed the connection between requests. Throws
    /// <see cref="BadRequestException"/> for a malformed or oversized head and <see cref="EndOfStreamException"/>
    /// when the connection ends inside one.
    /// </summary>
    public async ValueTask<RequestHead?> ReadAsync(CancellationToken cancel)
    {
        var searched = 0;
        while (true)
        {
            if (SkipLeadingLineBreaks())
                searched = 0;
            var pending = buffer.AsSpan(start, end - start);
            // The blank line can straddle two reads, so the search restarts three bytes back.
            var blank = pending[Math.Max(0, searched - 3)..].IndexOf("\r\n\r\n"u8);
            if (blank >= 0)
            {
                blank += Math.Max(0, searched - 3);
                var head = RequestHead.Parse(pending[..blank]);
                start += blank + 4;
                return head;
            }
            searched = pending.Length;
            if (pending.Length == buffer.Length)
                throw new BadRequestException($"The request head is longer than {RequestHead.MaxLength} bytes.");
            if (end == buffer.Length)
            {
                pending.CopyTo(buffer);
                (start, end) = (0, pending.Length);
            }
            var read = await stream.ReadAsync(buffer.AsMemory(end), cancel);
            if (read == 0)
                return start == end ? null : throw new EndOfStreamException($"The connection ended inside a request head, after {end - start} bytes.");
            end += read;
        }
    }

    /// <summary>Line breaks before a request line are tolerated, as after a body some clients send one.</summary>
    bool SkipLeadingLineBreaks()
    {
        var skipped = false;
        while (end - start >= 2 && buffer[start] == '\r' && buffer[start + 1] == '\n')
        {
            start += 2;
            skipped = true;
        }
        return skipped;
    }
}
