using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port where connecting never completes: a listener that never accepts, with its backlog
/// filled, so that the kernel leaves further connection requests unanswered.
/// </summary>
public sealed class UnansweredListener : IDisposable
{
    readonly Socket listener = new(SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> fillers = [];

    public UnansweredListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        for (var i = 0; i < 8; i++)
        {
            var filler = new Socket(SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            fillers.Add(filler);
            try
            {
                filler.Connect(EndPoint);
            }
            catch (SocketException)
            {
                // Still in progress, or queued: either way the backlog is taken.
            }
        }
    }

    public IPEndPoint EndPoint { get; }

    public Uri UriOf(string path) => new($"http://127.0.0.1:{EndPoint.Port}/{path}");

    public void Dispose()
    {
        fillers.ForEach(f => f.Dispose());
        listener.Dispose();
    }
}
