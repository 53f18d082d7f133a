namespace Zarnik;

/// <summary>The base of a data-table record: every record has an integer id.</summary>
[Serializable]
public class MetaData
{
    public int id;
}
