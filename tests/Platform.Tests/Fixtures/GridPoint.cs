/*
 * Serializable pair of integers, copied by value, with no range checks.
 */
namespace Platform.Tests.Fixtures;

[Serializable]
public struct GridPoint
{
    public int x;
    public int y;
}
