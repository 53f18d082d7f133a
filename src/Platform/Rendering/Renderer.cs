using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Something a camera draws: material slots (a per-renderer copy made on first access of
/// <see cref="Material"/>), sorting layer and order. Enabled renderers on active objects are candidates.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>
    /// Enabled renderers in the order they were enabled. A disabled one leaves a hole (null) at its slot,
    /// closed by the next <see cref="LiveRenderers"/> or once holes make up half the list, so disabling
    /// costs no search and no shift.
    /// </summary>
    static readonly List<Renderer?> LiveList = [];
    static int liveHoles;
    int liveSlot = -1;
    Material?[] sharedMaterials = [null];
    bool ownsInstance;

    /// <summary>The enabled renderers in the order they were enabled, without holes or destroyed ones.</summary>
    internal static ReadOnlySpan<Renderer> LiveRenderers
    {
        get
        {
            CompactLive();
            return CollectionsMarshal.AsSpan(LiveList)!;
        }
    }

    [field: Serialized]
    public int SortingLayerID { get; set; }

    [field: Serialized]
    public int SortingOrder { get; set; }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
                sharedMaterials = [null];
            sharedMaterials[0] = value;
            ownsInstance = false;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsInstance && SharedMaterial is { } shared && IsAlive(shared))
            {
                sharedMaterials[0] = new Material(shared) { Name = shared.Name + " (Instance)" };
                ownsInstance = true;
            }
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            ownsInstance = false;
        }
    }

    /// <summary>The material slots as they are, for reading every frame without a copy of the list.</summary>
    public ReadOnlySpan<Material?> SharedMaterialSlots => sharedMaterials;

    /// <summary>The material slots themselves, for drawing without a copy.</summary>
    internal Material?[] MaterialSlots => sharedMaterials;

    internal int RenderQueue => SharedMaterial is { } m && IsAlive(m) ? m.RenderQueue : 2000;

    /// <summary>Draws this renderer for a camera with its own materials.</summary>
    internal abstract void Draw(Camera camera);

    /// <summary>Draws one sub-mesh of this renderer's shape for a camera with another material's pass (-1: all).</summary>
    internal abstract void DrawWith(Camera camera, Material material, int subMesh, int pass);

    protected override void OnEnable()
    {
        liveSlot = LiveList.Count;
        LiveList.Add(this);
    }

    protected override void OnDisable()
    {
        if ((uint)liveSlot < (uint)LiveList.Count && ReferenceEquals(LiveList[liveSlot], this))
        {
            LiveList[liveSlot] = null;
            liveHoles++;
        }
        liveSlot = -1;
        // Bounds the list when nothing culls, as without a camera.
        if (liveHoles > 64 && liveHoles > LiveList.Count / 2)
            CompactLive();
    }

    /// <summary>Also drops renderers destroyed without their disable step, as when the engine is reset.</summary>
    static void CompactLive()
    {
        var live = CollectionsMarshal.AsSpan(LiveList);
        var kept = 0;
        for (var i = 0; i < live.Length; i++)
        {
            var renderer = live[i];
            if (renderer is null || !IsAlive(renderer))
                continue;
            renderer.liveSlot = kept;
            live[kept++] = renderer;
        }
        if (kept < live.Length)
            LiveList.RemoveRange(kept, live.Length - kept);
        liveHoles = 0;
    }
}
