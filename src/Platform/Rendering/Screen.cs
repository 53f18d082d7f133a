using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// The screen: an offscreen texture that cameras without a target draw into and that the window shows
/// each frame, so that what is on screen can be read back exactly.
/// </summary>
public static class Screen
{
    static RenderTexture? texture;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>The screen's texture, made on first use at the screen's size.</summary>
    public static RenderTexture Texture
    {
        get
        {
            if (!EngineObject.IsAlive(texture) || texture.Width != Width || texture.Height != Height)
            {
                if (EngineObject.IsAlive(texture))
                    EngineObject.DestroyImmediate(texture);
                texture = new RenderTexture(Width, Height, 16) { Name = "Screen" };
            }
            return texture;
        }
    }

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    /// <summary>The screen's pixels as RGBA bytes, rows top-down.</summary>
    public static byte[] ReadPixels() => Texture.ReadPixels();

    /// <summary>Forgets the texture (its storage belonged to a device that is gone).</summary>
    internal static void Forget() => texture = null;
}
