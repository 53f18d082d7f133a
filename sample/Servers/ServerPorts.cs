namespace Servers;

/// <summary>The loopback ports of the three servers; 0 lets the system choose a free one.</summary>
public sealed record ServerPorts(int Info = 0, int Patch = 0, int Game = 0)
{
    public static ServerPorts Any { get; } = new();
}
