using Platform.Core;

namespace Platform.Tests.Core;

public sealed class PrintablePathTests
{
    public static TheoryData<string, string> Paths => new()
    {
        { "plain/path.bundle", "plain/path.bundle" },
        { "名前/\U0001F600.bundle", "名前/\U0001F600.bundle" },
        { "a\nb\u0007", "a\\u000ab\\u0007" },
        // A right-to-left override would show "evil.exe" as "exe.live" and reorder the rest of the line.
        { "evil\u202Eexe.bundle", "evil\\u202eexe.bundle" },
        { "zero\u200Bwidth\uFEFF", "zero\\u200bwidth\\ufeff" },
        { "line\u2028para\u2029", "line\\u2028para\\u2029" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryCharacterThatCouldForgeALogLineIsEscapedAndEverythingElseKept(string path, string expected) =>
        Assert.Equal(expected, ConfinedPath.Printable(path));

    // Outside the theory: a test case's name would carry the lone halves through UTF-8, which replaces them.
    [Fact]
    public void AHalfOfASurrogatePairStandingAloneIsEscaped()
    {
        Assert.Equal("lone\\ud83d", ConfinedPath.Printable("lone\uD83D"));
        Assert.Equal("\\ude00lone", ConfinedPath.Printable("\uDE00lone"));
    }

    [Fact]
    public void NoPathPrintsAsNull() => Assert.Equal("(null)", ConfinedPath.Printable(null));
}
