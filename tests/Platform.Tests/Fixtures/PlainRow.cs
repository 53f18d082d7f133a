namespace Platform.Tests.Fixtures;

/// <summary>A [Serializable] class of a registered assembly that is neither a component nor a data asset.</summary>
[Serializable]
public class PlainRow
{
    public int id;
}
