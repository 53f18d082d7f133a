namespace Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen after every camera, whatever the layers.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by each camera whose culling mask holds an element's layer, after its renderers.</summary>
    ScreenSpaceCamera,
}
