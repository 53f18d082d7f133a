namespace Platform.Http;

/// <summary>The requests of one scheme, host and port: how many run, and the ones waiting for a free connection.</summary>
sealed class HostQueue
{
    public int Running { get; set; }

    public LinkedList<HttpRequest> Waiting { get; } = new();
}
