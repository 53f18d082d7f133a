using Platform.Content;

namespace HotAssembly.Tests.Launcher.Support;

/// <summary>
/// A bundle provider whose download moves only when the test says so: it reports the bytes the test
/// sets and completes when the test finishes it.
/// </summary>
public sealed class SteppedBundleProvider : ResourceProviderBase
{
    readonly List<ProvideHandle> pending = [];

    public int Provided { get; private set; }

    public long TotalBytes { get; set; }

    public long DownloadedBytes { get; set; }

    public override void Provide(ProvideHandle handle)
    {
        Provided++;
        pending.Add(handle);
        handle.SetDownloadStatusCallback(() => new DownloadStatus(TotalBytes, DownloadedBytes, false));
    }

    /// <summary>Completes every request waiting so far.</summary>
    public void Finish(bool succeeded)
    {
        var handles = pending.ToArray();
        pending.Clear();
        foreach (var handle in handles)
            handle.Complete<object?>(succeeded ? new object() : null, succeeded, succeeded ? null : new ContentException("The stepped download was told to fail."));
    }
}
