using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>What the fixture components and assets did: who was constructed and which steps ran, in order.</summary>
static class LifecycleLog
{
    public static List<EngineObject> Constructed { get; } = [];

    public static List<string> Steps { get; } = [];

    public static void Clear()
    {
        Constructed.Clear();
        Steps.Clear();
    }
}
