namespace Zarnik;

/// <summary>Lets a caller supply the receive buffer instead of the session allocating one.</summary>
public interface IBufferSetter
{
    void SetBuffer(ArraySegment<byte> bufferSegment);
}
