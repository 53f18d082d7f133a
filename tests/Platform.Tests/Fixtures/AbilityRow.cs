/*
 * Base for table rows, with an Init that does nothing unless overridden.
 */
namespace Platform.Tests.Fixtures;

[Serializable]
public abstract class AbilityRow
{
    public int id;

    public virtual void Init(AbilityTable table)
    {
    }
}
