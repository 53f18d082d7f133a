using System.Security.Cryptography;
using System.Text;
using Platform.Core.Host;
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Content;

/// <summary>Starts downloads into persistent data, watches the final name every frame, and ends every download it started.</summary>
public abstract class DownloadTestBase : ContentTestBase
{
    protected const int Fragment = ResumableDownload.ChunkSize;

    /// <summary>A clock step per frame that lets the pauses between failed attempts pass within a few frames.</summary>
    protected static readonly TimeSpan PauseStep = TimeSpan.FromMilliseconds(250);

    readonly List<ResumableDownload> started = [];

    protected static string FinalPath => Path.Combine(Application.PersistentDataPath, "Android", "bundle.bin");

    protected ResumableDownload Start(Uri uri, string? sha256 = null, bool convert = false, bool skipProgress = false, long size = -1)
    {
        var download = new ResumableDownload(uri, FinalPath, skipProgress, convert, size, sha256);
        started.Add(download);
        return download;
    }

    /// <summary>
    /// Runs frames until the download is done, moving the fake clock on by <paramref name="clockStep"/> before
    /// each; on every frame, whatever lies under the final name is the whole file.
    /// </summary>
    protected void RunToEnd(ResumableDownload download, byte[]? file = null, TimeSpan clockStep = default) =>
        RunUntil(() => download.IsDone, "the download to end", clockStep, () =>
        {
            if (file is not null && File.Exists(FinalPath))
                Assert.Equal(file.Length, new FileInfo(FinalPath).Length);
        });

    protected void AssertPlaced(ResumableDownload download, byte[] file)
    {
        Assert.True(download.IsSuccess, string.Join("\n", Errors));
        Assert.Equal(Sha(file), Sha(File.ReadAllBytes(FinalPath)));
        Assert.Equal(file.Length, download.DownloadedBytes);
        AssertNoTemporaryFiles();
    }

    protected static void AssertFailed(ResumableDownload download)
    {
        Assert.True(download.IsDone);
        Assert.False(download.IsSuccess);
        Assert.False(File.Exists(FinalPath), "A failed download placed a file.");
        RunUntil(() => TemporaryFiles().Length == 0, "the temporary files to go");
    }

    protected static void AssertNoTemporaryFiles() => Assert.Empty(TemporaryFiles());

    protected static string[] TemporaryFiles()
    {
        var finalFolder = Path.GetDirectoryName(FinalPath)!;
        return [.. Directory.GetFiles(Application.TemporaryCachePath), .. Directory.Exists(finalFolder) ? Directory.GetFiles(finalFolder, "*_tmp") : []];
    }

    protected static string Sha(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>Writes a status line and headers, without a body.</summary>
    protected static Task WriteHeadAsync(ScriptedExchange x, int status, string reason, long length, string? range = null)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\n" + (range is null ? "" : $"Content-Range: {range}\r\n") + "\r\n";
        return x.Stream.WriteAsync(Encoding.ASCII.GetBytes(head), x.Stopping).AsTask();
    }

    public override void Dispose()
    {
        foreach (var download in started)
            download.Abort();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
