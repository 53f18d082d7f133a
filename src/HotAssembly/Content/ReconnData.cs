/// <summary>The resume check of one attempt: the stored bytes the answer must begin with, and the offset it was asked for.</summary>
sealed class ReconnData(ArraySegment<byte> expectingFirstData, long expectingFirstDataOffset)
{
    public ArraySegment<byte> expectingFirstData = expectingFirstData;

    public long expectingFirstDataOffset = expectingFirstDataOffset;
}
