/*
 * Passes this test assembly to DisplayCollectionRule and fails if any breach comes back.
 */
using TestSupport;

namespace Zarnik.Tests;

public sealed class DisplayCollectionRuleTests
{
    [Fact]
    public void EveryDisplayTestIsDisplayAwareAndInTheDisplayCollection() =>
        Assert.Empty(DisplayCollectionRule.Breaches(typeof(DisplayCollectionRuleTests).Assembly));
}
