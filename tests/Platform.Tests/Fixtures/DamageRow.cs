namespace Platform.Tests.Fixtures;

[Serializable]
public class DamageRow : AbilityRow
{
    public float damage;

    /// <summary>How many rows the table held when this row set it up; -1 while it has not.</summary>
    public int rowsSeenByInit = -1;

    public override void Init(AbilityTable table) => rowsSeenByInit = table.rows?.Count ?? 0;
}
