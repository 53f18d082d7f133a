/// <summary>The rows of a data set by id; the row added first is the one that sets the table up.</summary>
public class MetaDataTable : Dictionary<int, Halvo.MetaData>
{
    public MetaDataTable()
    {
    }

    public MetaDataTable(int capacity)
        : base(capacity)
    {
    }
}
