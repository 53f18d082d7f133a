/*
 * Pairs a decoded message with its session and raw bytes, so the main thread can dispatch what a
 * socket thread queued.
 */
namespace Zarnik;

/// <summary>One received message waiting for dispatch on the main thread.</summary>
public class NetorkMessageInvoke
{
    public IAsyncTcpSession? connection;
    public int id;
    public object? msg;
    /// <summary>
    /// The caller's array, not a copy; the body is size bytes from offset.
    /// </summary>
    public byte[] data;
    public int offset;
    public int size;

    public NetorkMessageInvoke(IAsyncTcpSession? connection, int id, object? msg, byte[] data, int offset, int size)
    {
        this.connection = connection;
        this.id = id;
        this.msg = msg;
        this.data = data;
        this.offset = offset;
        this.size = size;
    }
}
