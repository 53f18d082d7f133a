/// <summary>The end-of-playback notification: which recording, and how it ended.</summary>
public class RecordFinishArgs : Zarnik.EventArgs
{
    public int id;
    public RecordFinishType type;
}
