using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>A data set whose first row sets up the whole table after the document has filled it.</summary>
public class AbilityTable : DataAsset
{
    public Dictionary<int, AbilityRow>? rows;
    public string? title;
    public int afterDeserializeCalls;

    public AbilityTable()
    {
        LifecycleLog.Constructed.Add(this);
    }

    protected internal override void OnAfterDeserialize()
    {
        afterDeserializeCalls++;
        LifecycleLog.Steps.Add($"OnAfterDeserialize {Name}");
        if (rows is { Count: > 0 } && rows.First().Value is { } first)
            first.Init(this);
    }
}
