namespace Platform.Tests.Fixtures;

/// <summary>Implements the interface but is not [Serializable], so documents must refuse to make it.</summary>
public class UnmarkedMagnitude : IMagnitude
{
    public float Calculate() => 0f;
}
