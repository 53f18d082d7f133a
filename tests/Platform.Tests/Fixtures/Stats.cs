/*
 * Nested serializable values, including a list and an object reference.
 */
using Platform.Core;

namespace Platform.Tests.Fixtures;

[Serializable]
public class Stats
{
    public int health;
    public List<int>? history;
    public SceneObject? owner;
}
