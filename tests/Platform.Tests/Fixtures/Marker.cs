using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>A plain component (not a behaviour), so it has no enabled flag.</summary>
public class Marker : Component
{
    public string? label;

    public Marker()
    {
        LifecycleLog.Constructed.Add(this);
    }
}
