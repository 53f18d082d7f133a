/*
 * Data asset that logs its construction, then throws from its after-deserialize hook.
 */
using Platform.Core;

namespace Platform.Tests.Fixtures;

public class FailingTable : DataAsset
{
    public FailingTable()
    {
        LifecycleLog.Constructed.Add(this);
    }

    protected internal override void OnAfterDeserialize() => throw new InvalidOperationException("the table is inconsistent");
}
