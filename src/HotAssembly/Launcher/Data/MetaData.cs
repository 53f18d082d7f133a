namespace Halvo;

/// <summary>The base of a data-set row: every row has an integer id, its key in the table.</summary>
[Serializable]
public class MetaData
{
    public int id;

    /// <summary>Called on the table's first row once the asset is loaded, so that one row class can set up the whole table.</summary>
    public virtual void Init(MetaDataTable metaTable)
    {
    }
}
