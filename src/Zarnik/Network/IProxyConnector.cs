using System.Net;

namespace Zarnik;

/// <summary>Opens a connection through a proxy; game code may supply one.</summary>
public interface IProxyConnector
{
    void Connect(EndPoint remoteEndPoint);

    event EventHandler<ProxyEventArgs>? Completed;
}
