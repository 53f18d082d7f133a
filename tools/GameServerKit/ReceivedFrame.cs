namespace GameServerKit;

/// <summary>A frame the server received from the client.</summary>
public sealed record ReceivedFrame(int Id, byte[] Body);
