using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.Effects;

/// <summary>
/// A 32x32 screen seen by an orthographic camera at z = -10 that clears to black and carries the outline
/// effect, one world unit to a pixel: world (x, y) lands on pixel column 16 + x and row 16 - y.
/// </summary>
sealed class OutlineScene
{
    public const int Size = 32;

    public OutlineScene(int cullingMask = -1)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = Size / 2f;
        Camera.FarClipPlane = 20f;
        Camera.BackgroundColor = Color.Black;
        Camera.CullingMask = cullingMask;
        Effect = cameraObject.AddComponent<Outline2DEffect>();
    }

    public Camera Camera { get; }

    public Outline2DEffect Effect { get; }

    public static Texture2D White(int size) => new(size, size, Enumerable.Repeat((byte)255, size * size * 4).ToArray());

    /// <summary>A sprite of the texture centred on world (x, y).</summary>
    public static SpriteRenderer Sprite(Texture texture, float x = 0, float y = 0)
    {
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = texture;
        sprite.PixelsPerUnit = 1f;
        sprite.Transform.Position = new Vector3(x, y, 0);
        return sprite;
    }

    public static Outline2D Outline(Renderer renderer, int color = 0, bool erase = false)
    {
        var outline = renderer.SceneObject.AddComponent<Outline2D>();
        outline.color = color;
        outline.eraseRenderer = erase;
        return outline;
    }

    /// <summary>Runs a frame (the first one runs the start steps too) and reads the screen.</summary>
    public static byte[] Render()
    {
        Runtime.RunFrame(0.02f);
        return Screen.ReadPixels();
    }

    public static (byte R, byte G, byte B) At(byte[] pixels, int x, int y)
    {
        var i = (y * Size + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
