/*
 * Interface that lets a field hold differing implementations, such as FixedMagnitude.
 */
namespace Platform.Tests.Fixtures;

public interface IMagnitude
{
    float Calculate();
}
