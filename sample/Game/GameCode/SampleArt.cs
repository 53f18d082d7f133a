using System.Numerics;
using Platform.Rendering;

namespace Halvo.Game;

/// <summary>
/// The lobby's pictures, drawn from formulas at start-up so that the content carries no image files:
/// the sky, a mountain ridge, the crystal that the lobby shows off, the water's ripples and the colour
/// grade's lookup strip.
/// </summary>
static class SampleArt
{
    /// <summary>Dusk: deep blue at the top to a warm haze at the middle, the horizon, and below it.</summary>
    public static Texture2D Sky(int width, int height) => Paint(width, height, (x, y) =>
    {
        var t = MathF.Min(1f, y / (height * 0.5f));
        var colour = Vector3.Lerp(new Vector3(0.10f, 0.14f, 0.38f), new Vector3(0.93f, 0.62f, 0.45f), t * t);
        return new Vector4(colour, 1f);
    });

    /// <summary>A mountain ridge along the bottom; transparent above it.</summary>
    public static Texture2D Ridge(int width, int height, float phase) => Paint(width, height, (x, y) =>
    {
        var u = x / (float)width;
        var top = height * (0.35f + 0.2f * MathF.Sin(u * 7.1f + phase) + 0.1f * MathF.Sin(u * 19.3f + phase * 2f));
        var shade = 0.22f + 0.1f * (y / (float)height);
        return y >= top ? new Vector4(shade * 0.8f, shade * 0.75f, shade * 1.3f, 1f) : Vector4.Zero;
    });

    /// <summary>A cut crystal: a lozenge with a lit and a shaded half and a bright rim.</summary>
    public static Texture2D Crystal(int width, int height) => Paint(width, height, (x, y) =>
    {
        var dx = MathF.Abs(x - width * 0.5f) / (width * 0.5f);
        var dy = MathF.Abs(y - height * 0.5f) / (height * 0.5f);
        var edge = dx + dy;
        if (edge > 1f)
            return Vector4.Zero;
        var lit = x < width * 0.5f ? 1f : 0.62f;
        var upper = y < height * 0.5f ? 1f : 0.8f;
        var rim = edge > 0.9f ? 1.35f : 1f;
        var colour = new Vector3(0.35f, 0.85f, 0.95f) * lit * upper * rim;
        return new Vector4(Vector3.Min(colour, Vector3.One), 1f);
    });

    /// <summary>Smooth noise in red and green, around the middle value, which the water turns into ripples.</summary>
    public static Texture2D Ripples(int size) => Paint(size, size, (x, y) =>
    {
        var u = x * MathF.Tau / size;
        var v = y * MathF.Tau / size;
        var r = 0.5f + 0.25f * MathF.Sin(u * 3f + MathF.Sin(v * 2f)) + 0.15f * MathF.Sin(v * 5f);
        var g = 0.5f + 0.25f * MathF.Cos(v * 3f + MathF.Sin(u * 2f)) + 0.15f * MathF.Cos(u * 4f);
        return new Vector4(r, g, 0.5f, 1f);
    });

    /// <summary>
    /// A colour grade as a strip of <paramref name="n"/> slices of n by n (red across a slice, green down
    /// it, blue from slice to slice): warmer highlights, bluer shadows and a little more saturation.
    /// </summary>
    public static Texture2D WarmGrade(int n) => Paint(n * n, n, (x, y) =>
    {
        var c = new Vector3(x % n, y, x / n) / (n - 1f);
        var luma = Vector3.Dot(c, new Vector3(0.299f, 0.587f, 0.114f));
        var graded = Vector3.Lerp(new Vector3(luma), c, 1.2f);
        graded += Vector3.Lerp(new Vector3(-0.02f, 0f, 0.06f), new Vector3(0.08f, 0.03f, -0.05f), luma);
        return new Vector4(Vector3.Clamp(graded, Vector3.Zero, Vector3.One), 1f);
    });

    static Texture2D Paint(int width, int height, Func<int, int, Vector4> colourAt)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = Vector4.Clamp(colourAt(x, y), Vector4.Zero, Vector4.One) * 255f;
                var i = (y * width + x) * 4;
                pixels[i] = (byte)MathF.Round(c.X);
                pixels[i + 1] = (byte)MathF.Round(c.Y);
                pixels[i + 2] = (byte)MathF.Round(c.Z);
                pixels[i + 3] = (byte)MathF.Round(c.W);
            }
        }
        return new Texture2D(width, height, pixels);
    }
}
