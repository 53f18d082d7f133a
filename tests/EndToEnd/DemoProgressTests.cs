using Demo;
using TestSupport;

namespace EndToEnd;

/// <summary>The headless demo as a user runs it in a terminal, its patch server slowed down with --rate.</summary>
public sealed class DemoProgressTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    readonly TempFolder work = new();

    public void Dispose() => work.Dispose();

    [Fact]
    public void TheUpdateScreensFiguresArePrintedWhileItDownloadsAndOneLineAtTheEnd()
    {
        // A work folder of its own with the tests' content build and key, so that nothing is built again
        // and the client's data folder is this run's alone.
        CopyFolder(content.Output, work.PathOf("content"));
        CopyFolder(Path.GetDirectoryName(content.SigningKeyPath)!, work.PathOf(Path.GetDirectoryName(DemoRun.SigningKeyFile)!));

        // Slow enough that the download spans a few seconds of frames.
        var demo = ClientProcess.RunProgram("Demo", ["--headless", "--work", work.Path, "--rate", "4"]);

        Assert.True(demo.ExitCode == 0, demo.ToString());
        Assert.Contains("content: up to date", demo.Output);
        var lines = demo.Output.Split('\n', StringSplitOptions.TrimEntries).Where(line => line.StartsWith("download: ", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count >= 2 && lines[^1] == "download: finished", demo.ToString());
        Assert.All(lines[..^1], line => Assert.Matches(@"^download: [0-9.,]+% [0-9.,]+ (KB|MB)/s \([0-9.,]+MB/[0-9.,]+MB\)$", line));
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
