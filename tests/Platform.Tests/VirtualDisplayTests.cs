using System.Text;
using TestSupport;

namespace Platform.Tests;

[Collection(DisplayFixture.CollectionName)]
public sealed class VirtualDisplayTests
{
    /// <summary>
    /// Two test processes that pick the same free number at once: the one whose server loses must not take
    /// the winner's display for its own, or the winner's end would pull the display from under its windows.
    /// </summary>
    [DisplayFact]
    public void AServerThatFindsItsNumberTakenDoesNotClaimTheDisplayOfTheOneThatHoldsIt()
    {
        var xvfb = RequiredTool.Require(RequiredTool.Xvfb);
        using var holder = VirtualDisplay.Start(xvfb);
        var failures = new StringBuilder();

        using var loser = VirtualDisplay.TryStart(xvfb, holder.Number, failures);

        Assert.Null(loser);
        Assert.Contains($":{holder.Number} exited", failures.ToString(), StringComparison.Ordinal);
    }
}
