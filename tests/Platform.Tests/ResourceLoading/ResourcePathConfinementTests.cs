/*
 * Checks that a resource path reaches only files under the configured root, whether it tries to
 * leave by its spelling or through a symbolic link. The constructor lays out a root folder and a
 * sibling folder holding one file, then points Resources.Root at the first. The tests load by path
 * and look at both the returned asset and the captured warnings, so a refusal has to give null and
 * also say why in the log.
 */
using Platform.Core.Logging;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.ResourceLoading;

public class ResourcePathConfinementTests : EngineTestBase
{
    readonly string root;
    readonly string outside;

    public ResourcePathConfinementTests()
    {
        // Every refused path below would name a real file if it were not refused.
        root = Path.Combine(Folder.Path, "root");
        outside = Path.Combine(Folder.Path, "outside");
        Folder.Write("outside/Secret.txt", "secret");
        Folder.Write("root/Inside.txt", "inside");
        // On Unix a backslash is an ordinary character in a file name, so 'sub\Inner' can name a
        // real file there.
        Folder.Write("root/sub\\Inner.txt", "inner");
        Resources.Root = root;
    }

    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "../outside/Secret", "a '..' segment" },
        { "sub/../../outside/Secret", "a '..' segment" },
        { "./Inside", "a '.' segment" },
        { "sub\\Inner", "a backslash" },
        { "Inside\0", "a NUL character" },
        { "//Inside", "rooted" },
        { "sub//Inner", "an empty segment" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void ARefusedPathIsNotFoundAndLoggedWithTheReason(string path, string reason)
    {
        Assert.Null(Resources.Load<TextAsset>(path));

        var warning = Assert.Single(Log.LinesOf(LogChannel.Warning));
        // The log shows the path in the form ConfinedPath.Printable gives it, so the expected text
        // is built with the same call.
        Assert.Contains($"Resource '{ConfinedPath.Printable(path)}' not loaded", warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void ARootedPathToAnExistingFileIsRefused()
    {
        // The extension is left off, as resource paths require, so that being rooted is the only
        // thing wrong with this path.
        var absolute = Path.Combine(outside, "Secret");

        Assert.Null(Resources.Load<TextAsset>(absolute));

        Assert.Contains("rooted", Assert.Single(Log.LinesOf(LogChannel.Warning)));
    }

    [Fact]
    public void ASymbolicLinkThatLeadsOutOfTheRootIsRefusedAndOneThatStaysInsideIsFollowed()
    {
        Directory.CreateSymbolicLink(Path.Combine(root, "escape"), outside);
        Folder.Write("root/real/Deep.txt", "deep");
        Directory.CreateSymbolicLink(Path.Combine(root, "alias"), Path.Combine(root, "real"));
        File.CreateSymbolicLink(Path.Combine(root, "Leak.txt"), Path.Combine(outside, "Secret.txt"));

        Assert.Null(Resources.Load<TextAsset>("escape/Secret"));
        Assert.Null(Resources.Load<TextAsset>("Leak"));
        Assert.Equal("deep", Resources.Load<TextAsset>("alias/Deep")!.Text);

        var warnings = Log.LinesOf(LogChannel.Warning);
        // Three links are loaded through but only two warnings are expected: following the one
        // that stays inside the root logs nothing.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("outside the root folder through a symbolic link", w));
    }

    [Fact]
    public void PlainPathsLoad()
    {
        Assert.Equal("inside", Resources.Load<TextAsset>("Inside")!.Text);
        Assert.Empty(Log.Lines);
    }
}
