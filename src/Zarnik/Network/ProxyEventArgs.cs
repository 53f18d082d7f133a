/*
 * Carries a proxy connect's outcome to the session, which adopts the socket or reports the
 * exception.
 */
using System.Net.Sockets;

namespace Zarnik;

public class ProxyEventArgs : EventArgs
{
    public ProxyEventArgs(Socket socket)
    {
        Connected = true;
        Socket = socket;
    }

    public ProxyEventArgs(Exception exception)
    {
        // Connected stays false and Socket null.
        Exception = exception;
    }

    public bool Connected { get; }

    public Socket? Socket { get; }

    public Exception? Exception { get; }
}
