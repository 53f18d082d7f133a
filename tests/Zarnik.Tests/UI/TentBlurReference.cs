namespace Zarnik.Tests.UI;

/// <summary>
/// The window blur's look as its tent chain draws it, worked out on the CPU: every draw weighs each
/// source texel within radius + 1 texels of the sample point by how close it is (clamped at the edges,
/// separable in x and y), and its result is stored in bytes, as the work images store it.
/// </summary>
static class TentBlurReference
{
    /// <summary>Blurs RGBA rows (top-down) with the effect's settings.</summary>
    public static byte[] Blur(byte[] rgba, int width, int height, float radius, int shift, int iterations)
    {
        var w = Math.Max(1, width >> shift);
        var h = Math.Max(1, height >> shift);
        var a = Draw(rgba, width, height, w, h, radius);
        for (var i = 0; i < iterations; i++)
            a = Draw(Draw(a, w, h, w, h, radius), w, h, w, h, radius);
        return Draw(a, w, h, width, height, radius);
    }

    static byte[] Draw(byte[] source, int sw, int sh, int dw, int dh, float radius)
    {
        var r = Math.Min(Math.Abs(radius), 10f);
        var reach = (int)MathF.Ceiling(r);
        var halfWidth = r + 1f;
        var columns = Weights(sw, dw, reach, halfWidth);
        var rows = Weights(sh, dh, reach, halfWidth);
        var result = new byte[dw * dh * 4];
        var sum = new double[4];
        for (var y = 0; y < dh; y++)
        {
            for (var x = 0; x < dw; x++)
            {
                Array.Clear(sum);
                var total = 0.0;
                foreach (var (sy, wy) in rows[y])
                {
                    foreach (var (sx, wx) in columns[x])
                    {
                        var weight = wx * wy;
                        var i = (sy * sw + sx) * 4;
                        for (var c = 0; c < 4; c++)
                            sum[c] += source[i + c] * weight;
                        total += weight;
                    }
                }
                for (var c = 0; c < 4; c++)
                    result[(y * dw + x) * 4 + c] = (byte)Math.Round(sum[c] / total);
            }
        }
        return result;
    }

    // For each output position along one axis: the clamped source texels and their tent weights.
    static List<(int Texel, double Weight)>[] Weights(int sourceSize, int size, int reach, float halfWidth)
    {
        var result = new List<(int, double)>[size];
        for (var i = 0; i < size; i++)
        {
            var centre = (i + 0.5) / size * sourceSize - 0.5;
            var first = (int)Math.Floor(centre) - reach;
            var list = new List<(int, double)>();
            for (var t = first; t <= first + 2 * reach + 1; t++)
            {
                var weight = Math.Max(0.0, halfWidth - Math.Abs(t - centre));
                if (weight > 0)
                    list.Add((Math.Clamp(t, 0, sourceSize - 1), weight));
            }
            result[i] = list;
        }
        return result;
    }
}
