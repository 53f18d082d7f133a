/*
 * Checks what CacheEntry.HoldsFile answers, logs and removes for a path that holds a directory, a
 * FIFO, a link, a regular file or nothing. Plant lays out the odd entry beside an outside folder
 * with a known file, and the tests then read the path, that file and the captured log. The sink is
 * registered in the constructor and removed in Dispose, so the log must be read before disposal.
 */
using Platform.Content;
using Platform.Core.Logging;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>What a cache finds at its paths: only a regular file is usable; anything else is removed without following a link.</summary>
public sealed class CacheEntryTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly CaptureLogSink log = new();

    public CacheEntryTests() => PlatformLog.AddSink(log);

    public void Dispose()
    {
        PlatformLog.RemoveSink(log);
        folder.Dispose();
    }

    string Cache => folder.PathOf("cache");

    string Outside => folder.PathOf("outside");

    public static TheoryData<string> OddEntries => ["directory", "fifo", "link to a file outside", "link to a folder outside"];

    /// <summary>
    /// The path must be "cache/entry" under the temporary folder, because the directory case writes
    /// its inner file through that fixed relative name.
    /// </summary>
    void Plant(string entry, string path)
    {
        folder.Write("outside/keep.txt", "kept");
        Directory.CreateDirectory(Cache);
        switch (entry)
        {
            case "directory":
                folder.Write("cache/entry/inner/file.bin", "x");
                // A recursive delete that followed this nested link would take keep.txt with it.
                Directory.CreateSymbolicLink(Path.Combine(path, "inner", "out"), Outside);
                break;
            case "fifo":
                Fifo.Make(path);
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(path, Path.Combine(Outside, "keep.txt"));
                break;
            case "link to a folder outside":
                Directory.CreateSymbolicLink(path, Outside);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void AnythingButARegularFileIsRemovedWithOneErrorLineAndNothingOutsideIsTouched(string entry)
    {
        var path = Path.Combine(Cache, "entry");
        Plant(entry, path);

        Assert.False(CacheEntry.HoldsFile(path, "The cached bundle"));

        Assert.Equal(CacheEntry.Kind.Missing, CacheEntry.KindAt(path));
        var error = Assert.Single(log.LinesOf(LogChannel.Error));
        Assert.StartsWith($"The cached bundle '{path}' is no regular file", error, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Outside, "keep.txt")));
    }

    [Fact]
    public void ARegularFileIsKeptAndNothingIsLogged()
    {
        var path = folder.Write("cache/entry", "bundle");

        Assert.True(CacheEntry.HoldsFile(path, "The cached bundle"));
        // A missing path also gives false, but the empty log below shows that it is not reported
        // as an error.
        Assert.False(CacheEntry.HoldsFile(Path.Combine(Cache, "absent"), "The cached bundle"));

        Assert.Equal("bundle", File.ReadAllText(path));
        Assert.Empty(log.Lines);
    }
}
