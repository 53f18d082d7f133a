using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.Effects;

/// <summary>
/// An 8x8 screen filled by one camera that clears to <see cref="Background"/>, with the colour grading
/// effect on it, and lookup strips of N slices of N by N texels (red across a slice, green down it, blue
/// from slice to slice).
/// </summary>
sealed class GradingScene
{
    public const int Size = 8;

    // Each channel sits on a texel of a 16-slice table, so grading reads exact table entries.
    public static readonly Color Background = new(0.2f, 0.4f, 0.6f, 1f);

    public GradingScene()
    {
        var cameraObject = new SceneObject("Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.BackgroundColor = Background;
        Effect = cameraObject.AddComponent<ColorCorrection>();
    }

    public Camera Camera { get; }

    public ColorCorrection Effect { get; }

    /// <summary>Runs a frame (the first one runs the start steps too) and reads the middle pixel.</summary>
    public (byte R, byte G, byte B, byte A) Render()
    {
        Runtime.RunFrame(0.02f);
        var pixels = Screen.ReadPixels();
        var i = (Size / 2 * Size + Size / 2) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>A table that maps every colour to its complement.</summary>
    public static Texture2D Inverting(int slices) => Table(slices, c => Vector3.One - c);

    /// <summary>A texture of any size, to check the parameters and shape rules against.</summary>
    public static Texture2D Blank(int width, int height) => new(width, height, new byte[width * height * 4]);

    static Texture2D Table(int n, Func<Vector3, Vector3> map)
    {
        var width = n * n;
        var pixels = new byte[width * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var colour = map(new Vector3(x % n, y, x / n) / (n - 1));
                var i = (y * width + x) * 4;
                pixels[i] = (byte)MathF.Round(colour.X * 255);
                pixels[i + 1] = (byte)MathF.Round(colour.Y * 255);
                pixels[i + 2] = (byte)MathF.Round(colour.Z * 255);
                pixels[i + 3] = 255;
            }
        }
        return new Texture2D(width, n, pixels);
    }
}
