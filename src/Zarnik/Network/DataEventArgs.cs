namespace Zarnik;

/// <summary>One received block. <see cref="Data"/> is the session's receive buffer, overwritten by the next receive.</summary>
public class DataEventArgs : EventArgs
{
    public byte[] Data { get; set; } = [];

    public int Offset { get; set; }

    public int Length { get; set; }
}
