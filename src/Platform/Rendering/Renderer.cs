using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Something a camera draws: material slots (a per-renderer copy made on first access of
/// <see cref="Material"/>), sorting layer and order. Enabled renderers on active objects are candidates.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> LiveList = [];
    Material?[] sharedMaterials = [null];
    bool ownsInstance;

    internal static List<Renderer> LiveRenderers => LiveList;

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

    protected override void OnEnable() => LiveList.Add(this);

    protected override void OnDisable() => LiveList.Remove(this);
}
