/// <summary>One stored record: its time after the first record in milliseconds, the message id, and the encoded message in Base64.</summary>
[Serializable]
public class RecordNode
{
    public int time;
    public int type;
    public string msg = "";
}
