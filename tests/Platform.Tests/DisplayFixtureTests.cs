using TestSupport;

namespace Platform.Tests;

[Collection(DisplayFixture.CollectionName)]
public sealed class DisplayFixtureTests(DisplayFixture fixture)
{
    [DisplayFact]
    public void TheDisplayInDISPLAYAnswersAsAnXServer()
    {
        Assert.Equal(fixture.Display, Environment.GetEnvironmentVariable("DISPLAY"));

        var major = X11Handshake.ProtocolMajorVersion(fixture.Display);

        // A server we started ourselves has no access control, so it must accept us outright.
        Assert.Equal(fixture.StartedXvfb ? 11 : major, major);
        Assert.True(major is 11 or 0, $"The X server of '{fixture.Display}' speaks protocol {major}.");
    }
}
