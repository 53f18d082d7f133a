using System.Net;
using Platform.Core.Host;
using Platform.Core;

namespace Zarnik;

public static class NetworkHelper
{
    /// <summary>
    /// The end point of an address text (IPv4 or IPv6) and a port; null for an empty text. A text that
    /// is not an address raises a format failure. The platform does not change the result.
    /// </summary>
    public static IPEndPoint? GetEndPoint(string? ip, int port, DevicePlatform platform)
    {
        if (string.IsNullOrEmpty(ip))
            return null;
        return new IPEndPoint(IPAddress.Parse(ip), port);
    }
}
