using System.Net.Sockets;

namespace Zarnik;

/// <summary>
/// The one outcome of a connect: a connected socket with its context, no socket with the failed
/// context, or neither when the connect could not start or the name gave nothing usable.
/// </summary>
public delegate void ConnectedCallback(Socket? socket, object? state, SocketAsyncEventArgs? e);
