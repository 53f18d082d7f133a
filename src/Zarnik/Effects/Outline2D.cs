using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Marks the renderer on its object for outlining in one of three colours, or as erasing outlines. It
/// registers with the outline effect of every enabled camera while it is enabled.
/// </summary>
public class Outline2D : Behaviour
{
    /// <summary>0 = the first outline colour, 1 = the second, any other value = the third.</summary>
    public int color;

    /// <summary>Draws this renderer with the erase material, cutting the outlines of others where it covers them.</summary>
    public bool eraseRenderer;

    public Renderer? Renderer { get; private set; }

    protected override void Awake() => Renderer = GetComponent<Renderer>();

    protected override void OnEnable()
    {
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
            cameras[i].GetComponent<Outline2DEffect>()?.AddOutline(this);
    }

    protected override void OnDisable()
    {
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
            cameras[i].GetComponent<Outline2DEffect>()?.RemoveOutline(this);
    }
}
