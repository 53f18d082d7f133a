namespace Platform.Core;

/// <summary>
/// The engine's random numbers, for the main thread. A seed makes the sequence repeatable; a draw
/// function put in place of the generator makes every draw whatever the caller chooses, for tests.
/// </summary>
public static class EngineRandom
{
    // 2^24 steps: every step of the unit range is an exact float, and both ends can come up.
    const int Steps = 1 << 24;

    static Random generator = new();
    static Func<float, float, float>? replacement;

    public static void Seed(int seed) => generator = new Random(seed);

    /// <summary>Draws through <paramref name="draw"/> from now on; null goes back to the generator.</summary>
    public static void Replace(Func<float, float, float>? draw) => replacement = draw;

    /// <summary>A float uniformly distributed over [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (replacement is { } draw)
            return draw(min, max);
        var step = generator.Next(0, Steps + 1);
        return step == Steps ? max : min + (max - min) * (step / (float)Steps);
    }
}
