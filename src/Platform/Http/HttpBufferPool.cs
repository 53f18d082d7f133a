using System.Buffers;

namespace Platform.Http;

/// <summary>
/// The buffers that streamed fragments arrive in. Whoever holds a fragment buffer returns it here once
/// its bytes are used; a buffer that is never returned is only lost to the pool, not to the program.
/// </summary>
public static class HttpBufferPool
{
    static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(maxArrayLength: 4 * 1024 * 1024, maxArraysPerBucket: 64);

    public static byte[] Rent(int minimumLength) => Pool.Rent(minimumLength);

    public static void Return(byte[]? buffer)
    {
        if (buffer is not null)
            Pool.Return(buffer);
    }
}
