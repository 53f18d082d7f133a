namespace Platform.Rendering;

/// <summary>
/// Drawing that is not a renderer but belongs to a camera's image, such as UI canvases. Registered
/// content draws after a camera's renderers; with a null camera it draws over the screen after every camera.
/// </summary>
public interface ICameraContent
{
    void Draw(Camera? camera);
}
