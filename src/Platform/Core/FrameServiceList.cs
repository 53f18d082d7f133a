/*
 * Edits go to a sorted list and then replace a separate array, which is all that Run reads.
 */
namespace Platform.Core;

/// <summary>The services of one frame phase, run in ascending order, then registration order.</summary>
sealed class FrameServiceList
{
    readonly List<(IFrameService Service, int Order)> services = [];
    (IFrameService Service, int Order)[] snapshot = [];

    public void Add(IFrameService service, int order)
    {
        ArgumentNullException.ThrowIfNull(service);
        Runtime.CheckMainThread();
        var index = services.Count;
        // Stops at an equal order, so ties keep registration order: adding order 5 to 0, 5, 10
        // gives index 2.
        while (index > 0 && services[index - 1].Order > order)
            index--;
        services.Insert(index, (service, order));
        snapshot = [.. services];
    }

    public void Remove(IFrameService service)
    {
        Runtime.CheckMainThread();
        // Only the first match goes, so a service added twice needs two calls.
        var index = services.FindIndex(s => ReferenceEquals(s.Service, service));
        if (index < 0)
            return;
        services.RemoveAt(index);
        snapshot = [.. services];
    }

    public void Run()
    {
        // A snapshot, so that services may add or remove services while they run.
        var current = snapshot;
        // A service removed mid-pass before its turn still runs; one added waits for the next Run.
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Service.RunFrame();
            }
            catch (Exception e)
            {
                // Not rethrown, so the services after this one still run.
                Runtime.LogException($"Frame service {current[i].Service.GetType().FullName}", e);
            }
        }
    }

    public void Clear()
    {
        services.Clear();
        snapshot = [];
    }
}
