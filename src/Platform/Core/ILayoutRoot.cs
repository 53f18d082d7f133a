using Platform.Rendering;

namespace Platform.Core;

/// <summary>A component whose object is the root of a rect layout: it gives the rectangle its descendants are laid out in.</summary>
public interface ILayoutRoot
{
    /// <summary>The root's rectangle in pixels, y up from the bottom-left.</summary>
    Rect PixelRect { get; }
}
