/*
 * Checks that reseeding EngineRandom repeats its sequence and that Range stays within its bounds,
 * including equal ones.
 */
using Platform.Core;

namespace Zarnik.Tests.Gameplay;

public sealed class EngineRandomTests : IDisposable
{
    /// <summary>
    /// The generator is static, so a clock-based seed replaces the fixed 7 before other tests draw
    /// from it.
    /// </summary>
    public void Dispose() => EngineRandom.Seed(Environment.TickCount);

    [Fact]
    public void ASeedRepeatsTheSequenceAndDrawsStayWithinBothEnds()
    {
        EngineRandom.Seed(7);
        var first = Enumerable.Range(0, 1000).Select(_ => EngineRandom.Range(2f, 3f)).ToArray();
        EngineRandom.Seed(7);
        var second = Enumerable.Range(0, 1000).Select(_ => EngineRandom.Range(2f, 3f)).ToArray();

        Assert.Equal(first, second);
        Assert.All(first, r => Assert.InRange(r, 2f, 3f));
        Assert.True(first.Distinct().Count() > 900);
        Assert.Equal(5f, EngineRandom.Range(5f, 5f));
    }
}
