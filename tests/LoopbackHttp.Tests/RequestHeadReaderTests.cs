/*
 * Checks that a head reader finds request heads in a byte stream however the reads cut them up,
 * and how it behaves when a head is too long or the stream stops early. SplitStream stands for the
 * connection: it ends reads at chosen offsets and its Position tells how many bytes the reader has
 * taken. One reader serves successive requests, so bytes read beyond one head must be kept for the
 * next call.
 */
using System.Text;

namespace LoopbackHttp.Tests;

public sealed class RequestHeadReaderTests
{
    /// <summary>
    /// The additional CRLF between the two requests is deliberate: the reader must skip an empty
    /// line before a request line instead of taking it for an empty head.
    /// </summary>
    const string TwoRequests = "GET /one HTTP/1.1\r\nRange: bytes=1-\r\n\r\n\r\nGET /two HTTP/1.1\r\nHost: h\r\n\r\n";

    /// <summary>Hands out its bytes in reads that end exactly at the given offsets.</summary>
    sealed class SplitStream(byte[] bytes, params int[] cuts) : Stream
    {
        int position;

        public int Reads { get; private set; }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Reads++;
            // The next cut strictly after the position ends this read. With no cut left the read
            // runs to the end of the data, and at the end itself the count is 0, which is how a
            // stream signals its end. A buffer shorter than the gap stops early, and the following
            // read continues to the same cut.
            var next = cuts.Where(c => c > position && c < bytes.Length).DefaultIfEmpty(bytes.Length).Min();
            var count = Math.Min(buffer.Length, next - position);
            bytes.AsSpan(position, count).CopyTo(buffer.Span);
            position += count;
            return ValueTask.FromResult(count);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Starts at 1 and stops at the last offset inside the text, so each read boundary falls within
    /// the data.
    /// </summary>
    public static TheoryData<int> EverySplit => [.. Enumerable.Range(1, TwoRequests.Length - 1)];

    [Theory]
    [MemberData(nameof(EverySplit))]
    public async Task PipelinedHeadsAreFoundWhereverTheReadsSplitThem(int split)
    {
        var reader = new RequestHeadReader(new SplitStream(Encoding.ASCII.GetBytes(TwoRequests), split, split + 1, split + 3));

        var first = await reader.ReadAsync(default);
        var second = await reader.ReadAsync(default);
        var end = await reader.ReadAsync(default);

        Assert.Equal(("/one", "bytes=1-"), (first!.Path, first.Header("Range")));
        Assert.Equal(("/two", "h"), (second!.Path, second.Header("Host")));
        Assert.Null(end);
    }

    [Fact]
    public async Task AHeadThatNeverEndsIsRefusedAtTheLimitWithoutReadingOn()
    {
        // Four times the limit without a blank line, so the reader can only stop because of the
        // limit, not because the data ran out.
        var endless = Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nX: " + new string('a', 4 * RequestHead.MaxLength));
        var stream = new SplitStream(endless, [.. Enumerable.Range(1, 64).Select(i => i * 1000)]);

        await Assert.ThrowsAsync<BadRequestException>(() => new RequestHeadReader(stream).ReadAsync(default).AsTask());

        // The limit bounds what is taken from the stream too, not just the head that is accepted.
        Assert.True(stream.Position <= RequestHead.MaxLength, $"Read {stream.Position} bytes of a head over the limit.");
    }

    [Fact]
    public async Task AConnectionEndingInsideAHeadIsNotACleanEnd()
    {
        var reader = new RequestHeadReader(new SplitStream(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: h\r\n")));

        // The closing blank line is missing, so this must throw. A null result is kept for a
        // stream that ends between requests.
        await Assert.ThrowsAsync<EndOfStreamException>(() => reader.ReadAsync(default).AsTask());
    }
}
