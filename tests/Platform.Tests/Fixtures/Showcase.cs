/*
 * Gives document tests one behaviour that covers scalars, enums, vectors, collections, object
 * references, assets and polymorphic fields, beside members with unusual storage rules. Its
 * constructor adds the instance to the shared LifecycleLog, and its lifecycle hooks append their
 * step there, so tests can check both the stored values and the order of calls.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>A behaviour with a field of every kind documents store, which records its lifecycle steps.</summary>
public class Showcase : Behaviour
{
    public bool flag;
    public byte small;
    public sbyte signedSmall;
    public short shortValue;
    public ushort unsignedShort;
    public int count;
    public uint unsignedCount;
    public long big;
    public ulong unsignedBig;
    public float speed;
    public double precise;
    public string? title;
    public Mood mood;
    public Mood moodByNumber;
    public Access access;
    public Color tint;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 weights;
    public Quaternion turn;
    public int[]? levels;
    public List<string>? labels;
    public Dictionary<string, int>? scores;
    public Stats? stats;
    public GridPoint corner;
    public SceneObject? target;
    public Showcase? partner;
    public Transform? anchor;
    public RectTransform? panel;
    public Marker? marker;
    public TextAsset? notes;
    public SceneObject? prefab;
    public AbilityTable? table;
    public DataAsset? anyAsset;
    public IMagnitude? magnitude;
    public AbilityRow? row;
    public Action? callback;
    public int? optional;
    /// <summary>
    /// Readonly, and followed by a static field: neither is an ordinary writable instance field.
    /// </summary>
    public readonly int fixedValue = 3;
    public static int shared;

    /// <summary>
    /// Private but marked for storage; it reads -1 until something sets it.
    /// </summary>
    [Serialized]
    int secret = -1;

    /// <summary>
    /// The attribute targets the backing field, since the property itself is not a field.
    /// </summary>
    [field: Serialized]
    public string? Caption { get; private set; }

    /// <summary>
    /// Private and unmarked, in contrast to secret above.
    /// </summary>
    int awakeCount;

    [NonSerialized]
    public int transientValue;

    public Showcase()
    {
        LifecycleLog.Constructed.Add(this);
    }

    public int Secret => secret;

    public int AwakeCount => awakeCount;

    /// <summary>The value of <see cref="count"/> when the creation step ran.</summary>
    public int CountAtAwake { get; private set; } = -1;

    public bool ActiveAtAwake { get; private set; }

    protected override void Awake()
    {
        awakeCount++;
        // Copies count as it is at this moment, so a test can tell whether fields were filled
        // before Awake; -1 means Awake has not run.
        CountAtAwake = count;
        ActiveAtAwake = SceneObject.ActiveInHierarchy;
        LifecycleLog.Steps.Add($"Awake {Name}");
    }

    protected override void OnEnable() => LifecycleLog.Steps.Add($"OnEnable {Name}");

    protected override void OnDestroy() => LifecycleLog.Steps.Add($"OnDestroy {Name}");
}
