using TestSupport;

namespace Zarnik.Tests;

public sealed class DisplayCollectionRuleTests
{
    [Fact]
    public void Every_display_test_is_display_aware_and_in_the_display_collection() =>
        Assert.Empty(DisplayCollectionRule.Breaches(typeof(DisplayCollectionRuleTests).Assembly));
}
