/*
 * Passes each hook's name to Record, which appends it to the static Sink list that a test class
 * sets in its constructor. Update also invokes OnUpdate after recording, so a test can act in the
 * middle of that phase.
 */
using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>A behaviour that writes every hook it receives to a shared call list.</summary>
public class LifecycleProbe : Behaviour
{
    public static List<string>? Sink { get; set; }

    public string Label { get; set; } = "";

    public Action? OnUpdate { get; set; }

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update()
    {
        Record("Update");
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    /// <summary>
    /// With Label "root", OnDisable becomes "root.OnDisable"; an empty label leaves the bare name,
    /// and a null Sink drops the entry.
    /// </summary>
    void Record(string hook) => Sink?.Add(Label.Length == 0 ? hook : $"{Label}.{hook}");
}
