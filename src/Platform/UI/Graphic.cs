using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A drawn UI element: colour, whether it takes the pointer, and how it draws into its rectangle.</summary>
public abstract class Graphic : Behaviour
{
    [field: Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>When true the element is a pointer target and blocks what lies under it.</summary>
    [field: Serialized]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into a rectangle of the active target in pixels, y down from the top-left.</summary>
    internal abstract void Draw(Rect pixels);

    protected override void Awake()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.UseRectTransform();
    }
}
