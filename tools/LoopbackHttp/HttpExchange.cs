using System.Net.Sockets;

namespace LoopbackHttp;

/// <summary>
/// One request and the raw connection to answer it on. The handler writes the answer itself, byte for
/// byte, so it can cut, stall or falsify it anywhere.
/// </summary>
public sealed class HttpExchange
{
    internal HttpExchange(int index, RequestHead request, NetworkStream stream, CancellationToken stopping)
    {
        Index = index;
        Request = request;
        Stream = stream;
        Stopping = stopping;
        CloseConnection = !request.KeepAlive;
    }

    /// <summary>The request's number on its server, from 0, in order of arrival.</summary>
    public int Index { get; }

    public RequestHead Request { get; }

    public NetworkStream Stream { get; }

    /// <summary>Cancelled when the server stops.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>
    /// Whether the connection ends after this answer: the server then flushes, closes its sending side
    /// and waits for the client to leave, so that every byte written reaches the client. Starts true when
    /// the client asked for it.
    /// </summary>
    public bool CloseConnection { get; set; }

    public async Task WriteHeadAsync(ResponseHead head) => await Stream.WriteAsync(head.ToBytes(), Stopping);

    /// <summary>Reads and drops whatever the client still sends until it closes its side or the server stops.</summary>
    public async Task WaitForClientToLeaveAsync()
    {
        var sink = new byte[256];
        while (await Stream.ReadAsync(sink, Stopping) > 0)
        {
        }
    }
}
