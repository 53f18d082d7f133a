using Platform.Core;
using Zarnik;
using EventArgs = Zarnik.EventArgs;

/// <summary>
/// Records typed messages with the moment each arrived and plays them back with the same spacing, one
/// frame step at a time. The messages are opaque: game code installs the callbacks that encode and
/// decode them and that receive the replayed messages and the end of playback.
/// </summary>
public class RecordSystem : Behaviour
{
    public delegate byte[] EncodeFunction(object msg, int id);

    public delegate object DecodeFunction(byte[] buf, int size, out int id);

    public delegate void PostEventFunction(int evt, EventArgs args);

    public delegate void FireFunction(int type, object msg);

    public static EncodeFunction? Encode;
    public static DecodeFunction? Decode;
    public static PostEventFunction? FinishCallback;
    public static FireFunction? FireCallback;

    /// <summary>One record in memory: milliseconds after the first record, message id, the message itself.</summary>
    public class Node
    {
        public int time;
        public int type;
        public object msg = null!;
    }

    bool enable;
    List<Node> records = [];

    // Records due in the current frame; each is taken out before it is handed on, so a failing
    // callback leaves only the records not yet delivered for the next frame.
    readonly Queue<Node> waitNode = new();
    int index;
    bool play;
    double startTime;
    double timeFix;
    int recordID;

    public void SetEnable(bool enable)
    {
        if (this.enable == enable)
            return;
        this.enable = enable;
        if (!enable)
            records.Clear();
    }

    public bool IsEnable() => enable;

    public void RecoreEvent(int type, object msg)
    {
        if (!enable)
            return;
        if (records.Count == 0)
            timeFix = Now();
        var time = (int)(Now() - timeFix);
        records.Add(new Node { time = time, type = type, msg = msg });
    }

    /// <summary>Starts from the first record; during playback this restarts it.</summary>
    public void Play()
    {
        if (records.Count == 0)
            return;
        // Records left over from a callback that failed belong to the playback being replaced.
        waitNode.Clear();
        play = true;
        index = 0;
        startTime = Now();
    }

    public void Stop()
    {
        if (!play)
            return;
        play = false;
        Notify(RecordFinishType.Stop);
    }

    /// <summary>The storable form of the current records under <paramref name="id"/>; the records stay as they are.</summary>
    public RecordItem Serialize(int id)
    {
        var encode = Encode ?? throw new InvalidOperationException("RecordSystem.Encode must be installed before a recording is serialized.");
        var item = new RecordItem { id = id, nodes = new List<RecordNode>(records.Count) };
        foreach (var record in records)
        {
            var bytes = encode(record.msg, record.type)
                ?? throw new InvalidOperationException($"RecordSystem.Encode returned no bytes for a message of type {record.type}.");
            item.nodes.Add(new RecordNode { time = record.time, type = record.type, msg = Convert.ToBase64String(bytes) });
        }
        return item;
    }

    /// <summary>
    /// Replaces the records with a stored recording. The whole recording is decoded before anything is
    /// replaced, so a node that fails to decode leaves the previous recording and its id as they were.
    /// </summary>
    public void Deserialize(RecordItem? item)
    {
        if (item?.nodes is not { Count: > 0 } nodes)
            return;
        var decode = Decode ?? throw new InvalidOperationException("RecordSystem.Decode must be installed before a recording is loaded.");
        var loaded = new List<Node>(nodes.Count);
        foreach (var node in nodes)
        {
            var bytes = Convert.FromBase64String(node.msg);
            loaded.Add(new Node { time = node.time, type = node.type, msg = decode(bytes, bytes.Length, out _) });
        }
        records = loaded;
        recordID = item.id;
    }

    /// <summary>The device's UTC clock in milliseconds.</summary>
    static double Now() => EventSystem.GetUTCNow();

    protected override void Update()
    {
        if (!play)
            return;
        var elapsed = Now() - startTime;
        for (; index < records.Count; index++)
        {
            var record = records[index];
            if (record.time > elapsed)
                break;
            waitNode.Enqueue(record);
        }
        while (waitNode.TryDequeue(out var due))
            FireCallback?.Invoke(due.type, due.msg);
        // A callback may have stopped or restarted playback, or switched recording off.
        if (play && index >= records.Count)
        {
            play = false;
            Notify(RecordFinishType.Finish);
        }
    }

    void Notify(RecordFinishType type) =>
        FinishCallback?.Invoke((int)MessageInternal.OnPlayRecordFinish, new RecordFinishArgs { id = recordID, type = type });
}
