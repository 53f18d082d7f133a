/*
 * Checks the helpers that decide whether other tests run and where they write: the tool lookup
 * with its skip rule, the display collection rule and the temporary folders. The skip and CI cases
 * pass plain values in, so their results don't depend on the machine, while the lookup and folder
 * tests use real files. The display rule is applied by reflection to this assembly, so a misplaced
 * display test in it fails here.
 */
using System.Runtime.Versioning;
using TestSupport;

namespace Platform.Tests;

public sealed class TestSupportTests
{
    /// <summary>
    /// Only a tool that is missing outside CI gives a reason; (false, true) gives null, so the test
    /// runs and fails there.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void AMissingToolSkipsOnlyOutsideCi(bool installed, bool underCi, bool skipped)
    {
        var reason = RequiredTool.SkipReason("Xvfb", installed, underCi);

        Assert.Equal(skipped, reason is not null);
        if (reason is not null)
            Assert.Contains("Xvfb", reason);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    public void CiIsRecognisedFromItsVariable(string? value, bool underCi) =>
        Assert.Equal(underCi, RequiredTool.IsCiValue(value));

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void FindReturnsExecutablesOnly()
    {
        using var folder = new TempFolder();
        var plain = folder.PathOf("plain");
        var runnable = folder.PathOf("runnable");
        File.WriteAllText(plain, "");
        File.WriteAllText(runnable, "#!/bin/sh\n");
        File.SetUnixFileMode(runnable, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // Both paths contain a slash, so Find checks the file itself; the bare names below go
        // through the PATH search.
        Assert.Null(RequiredTool.Find(plain));
        Assert.Equal(runnable, RequiredTool.Find(runnable));
        Assert.Null(RequiredTool.Find("no-such-tool-" + Guid.NewGuid().ToString("N")));
        var shell = RequiredTool.Find("sh");
        Assert.NotNull(shell);
        Assert.True(Path.IsPathRooted(shell) && File.Exists(shell), $"'{shell}' is not a full path of a file.");
    }

    [Fact]
    public void EveryDisplayTestIsDisplayAwareAndInTheDisplayCollection() =>
        Assert.Empty(DisplayCollectionRule.Breaches(typeof(TestSupportTests).Assembly));

    [Fact]
    public void ATemporaryFolderIsEmptyAtFirstAndGoneWithItsContentAfterDispose()
    {
        // Disposed by hand, not with using, because the path is checked afterwards.
        var folder = new TempFolder();
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
        Directory.CreateDirectory(folder.PathOf("sub"));
        File.WriteAllText(folder.PathOf(Path.Combine("sub", "file")), "x");

        folder.Dispose();

        Assert.False(Directory.Exists(folder.Path));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void TemporaryFoldersLiveInAFreshFolderOfThisProcessThatOnlyItsOwnerCanEnter()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        var root = Path.GetDirectoryName(first.Path)!;

        Assert.Equal(root, Path.GetDirectoryName(second.Path));
        // GetTempPath ends with a slash and GetDirectoryName does not, hence the trim.
        Assert.Equal(Path.GetFullPath(Path.GetTempPath()).TrimEnd('/'), Path.GetDirectoryName(root));
        Assert.StartsWith("gameclient-tests-", Path.GetFileName(root), StringComparison.Ordinal);
        // The prefix alone would be a predictable name, so something must follow it.
        Assert.NotEqual("gameclient-tests-", Path.GetFileName(root));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(root));
    }
}
