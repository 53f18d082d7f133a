using System.Net.Sockets;

namespace Platform.Tests;

/// <summary>
/// Opens a connection to an X server and sends the protocol's opening request. Any well-formed answer,
/// including a refusal for lack of credentials, shows that a live X server is there.
/// </summary>
static class X11Handshake
{
    const byte Failed = 0;
    const byte Success = 1;
    const byte Authenticate = 2;

    /// <summary>The server's protocol major version, or 0 when it asks for authentication first.</summary>
    public static int ProtocolMajorVersion(string display)
    {
        using var socket = Connect(display);
        socket.ReceiveTimeout = 10_000;
        socket.SendTimeout = 10_000;
        // Little-endian byte order, protocol 11.0, no authorization.
        socket.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        var reply = new byte[8];
        var received = 0;
        while (received < reply.Length)
        {
            var count = socket.Receive(reply, received, reply.Length - received, SocketFlags.None);
            if (count == 0)
                throw new IOException($"The X server of '{display}' closed the connection after {received} bytes.");
            received += count;
        }
        return reply[0] switch
        {
            Success or Failed => reply[2] | reply[3] << 8,
            Authenticate => 0,
            _ => throw new IOException($"The X server of '{display}' answered with unknown status {reply[0]}."),
        };
    }

    /// <summary>DISPLAY is "[host]:number[.screen]"; no host means the local socket.</summary>
    static Socket Connect(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            throw new ArgumentException($"DISPLAY '{display}' has no display number.", nameof(display));
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        var number = int.Parse(numberText, System.Globalization.CultureInfo.InvariantCulture);
        if (host.Length == 0 || host == "unix")
        {
            var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            local.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            return local;
        }
        var remote = new Socket(SocketType.Stream, ProtocolType.Tcp);
        remote.Connect(host, 6000 + number);
        return remote;
    }
}
