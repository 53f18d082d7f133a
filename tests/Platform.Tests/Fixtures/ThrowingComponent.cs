using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>A component whose constructor fails before it has any side effect.</summary>
public class ThrowingComponent : Behaviour
{
    public ThrowingComponent() => throw new InvalidOperationException("refuses to be built");
}
