/// <summary>The launcher's ordinary data set: one table of rows keyed by id.</summary>
public class DataSetDefaultHalvo : Halvo.DataSet
{
    public MetaDataTable? metaTable;

    protected override void OnAfterDeserialize()
    {
        base.OnAfterDeserialize();
        if (metaTable is { Count: > 0 } && metaTable.First().Value is { } first)
            first.Init(metaTable);
    }
}
