/*
 * Serializable IMagnitude whose Calculate returns the stored value unchanged.
 */
namespace Platform.Tests.Fixtures;

[Serializable]
public class FixedMagnitude : IMagnitude
{
    public float value;

    public float Calculate() => value;
}
