/// <summary>How a playback ended: stopped early or played to its last record.</summary>
public enum RecordFinishType
{
    Stop = 0,
    Finish = 1,
}
