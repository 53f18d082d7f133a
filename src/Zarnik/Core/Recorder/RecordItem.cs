/// <summary>A stored recording under an id of the caller's choice; keeping it is the game code's business.</summary>
[Serializable]
public class RecordItem
{
    public int id;
    public List<RecordNode> nodes = [];
}
