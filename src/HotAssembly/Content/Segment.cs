using Platform.Http;

/// <summary>One received fragment, still in the HTTP client's pooled buffer; the segment owns the buffer until <see cref="Free"/>.</summary>
readonly record struct Segment(byte[] data, int index, int length)
{
    public ReadOnlySpan<byte> Bytes => data.AsSpan(index, length);

    public void Free() => HttpBufferPool.Return(data);
}
