/*
 * Checks weighted random picking through WeightSelector by taking control of the engine's random
 * source. The pick tests install a delegate that returns a chosen number and notes the range it
 * was asked for, so the expected index can be worked out by hand, while the statistical test seeds
 * the generator and counts many picks. The random source is static, so Dispose resets it after
 * each test.
 */
using Platform.Core;

namespace Zarnik.Tests.Gameplay;

public sealed class WeightSelectorTests : IDisposable
{
    readonly List<(float Min, float Max)> draws = [];

    public void Dispose()
    {
        EngineRandom.Replace(null);
        // Reseeding from the clock keeps the fixed seed of DrawsFollowTheWeights from carrying
        // over into later tests.
        EngineRandom.Seed(Environment.TickCount);
    }

    sealed class Node : IWeightNode<string>
    {
        readonly string value;
        /// <summary>
        /// Counts GetValue calls, so a test can show that only the picked node is evaluated.
        /// </summary>
        public int Reads;

        public Node(string value, float weight)
        {
            this.value = value;
            this.weight = weight;
        }

        public override string GetValue()
        {
            Reads++;
            return value;
        }
    }

    sealed class DefaultNode : IWeightNode<int>
    {
        public override int GetValue() => 0;
    }

    static List<Node> Nodes(params float[] weights) => [.. weights.Select((w, i) => new Node("n" + i, w))];

    void DrawAlways(float r) => EngineRandom.Replace((min, max) =>
    {
        draws.Add((min, max));
        return r;
    });

    /// <summary>
    /// Weights 1, 1, 2 have running sums 1, 2, 4: a draw of 1 is reached by the first sum and gives
    /// index 0, while 1.0001 passes it and gives index 1. In the last row the draw of 5 exceeds the
    /// total of 2 and the pick falls back to index 0.
    /// </summary>
    public static TheoryData<float[], float, int> Picks => new()
    {
        { [1, 1, 2], 0, 0 },
        { [1, 1, 2], 0.5f, 0 },
        { [1, 1, 2], 1, 0 },
        { [1, 1, 2], 1.0001f, 1 },
        { [1, 1, 2], 2, 1 },
        { [1, 1, 2], 2.0001f, 2 },
        { [1, 1, 2], 4, 2 },
        { [0, 0], 0, 0 },
        { [0, 3], 0, 0 },
        { [0, 3], 0.001f, 1 },
        { [-1, 2], 0.5f, 1 },
        { [1, 1], 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void PicksTheFirstNodeWhoseRunningSumReachesTheDraw(float[] weights, float r, int expected)
    {
        var nodes = Nodes(weights);
        DrawAlways(r);

        var (index, value) = WeightSelector.GetWithIndex<Node, string>(nodes);

        Assert.Equal(expected, index);
        Assert.Equal("n" + expected, value);
        // These two checks must precede the Get call below, which draws and reads a value a second
        // time.
        Assert.Equal([(0f, weights.Sum())], draws);
        Assert.Equal(nodes.Select((_, i) => i == expected ? 1 : 0), nodes.Select(n => n.Reads));
        Assert.Equal("n" + expected, WeightSelector.Get<Node, string>(nodes));
    }

    [Fact]
    public void ASingleNodeIsPickedWithoutADraw()
    {
        EngineRandom.Replace((_, _) => throw new InvalidOperationException("no draw expected"));

        Assert.Equal((0, "n0"), WeightSelector.GetWithIndex<Node, string>(Nodes(0)));
        Assert.Equal("n0", WeightSelector.Get<Node, string>(Nodes(-3)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMissingOrEmptyListIsRefused(bool missing)
    {
        var nodes = missing ? null! : new List<Node>();
        EngineRandom.Replace((_, _) => throw new InvalidOperationException("no draw expected"));

        var raised = Assert.Throws<Exception>(() => WeightSelector.Get<Node, string>(nodes));

        Assert.Equal("random list can not be null or empty.", raised.Message);
    }

    [Fact]
    public void DrawsFollowTheWeights()
    {
        Assert.Equal(1f, new DefaultNode().weight);
        EngineRandom.Seed(20261226);
        var weights = new float[] { 1, 2, 3, 4 };
        var nodes = Nodes(weights);
        const int Draws = 20_000;
        var counts = new int[weights.Length];

        for (var i = 0; i < Draws; i++)
            counts[WeightSelector.GetWithIndex<Node, string>(nodes).Item1]++;

        var chiSquare = 0.0;
        for (var i = 0; i < weights.Length; i++)
        {
            // With 20,000 draws and a weight total of 10, the expected counts are 2000, 4000, 6000
            // and 8000.
            var expected = Draws * weights[i] / weights.Sum();
            chiSquare += (counts[i] - expected) * (counts[i] - expected) / expected;
        }
        // The 0.999 quantile of the chi-square distribution with three degrees of freedom.
        Assert.True(chiSquare < 16.27, $"chi-square {chiSquare:F2} for counts {string.Join(", ", counts)}");
    }
}
