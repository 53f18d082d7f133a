using System.Globalization;

namespace Platform.Http;

/// <summary>The connection to the server could not be set up within the request's connect time-out.</summary>
public sealed class HttpConnectTimeoutException(string host, TimeSpan timeout)
    : TimeoutException(string.Create(CultureInfo.InvariantCulture, $"Connecting to {host} took longer than {timeout.TotalSeconds:0.###} s."));
