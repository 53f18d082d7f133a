using Platform.Core.Logging;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// A bundle being read and checked on a worker thread. Reading <see cref="AssetBundle"/> before the
/// request is done waits for the worker, so the load then completes synchronously.
/// </summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    readonly Task<BundleContents?> reading;
    string? problem;
    AssetBundle? bundle;
    bool taken;

    internal BundleLoadRequest(string path)
    {
        Path = path;
        reading = Task.Run(() =>
        {
            try
            {
                return BundleFile.TryRead(path, out problem);
            }
            finally
            {
                Finish();
            }
        });
    }

    public string Path { get; }

    /// <summary>The loaded bundle, or null when the file is not a sound bundle. Main thread.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            Runtime.CheckMainThread();
            if (taken)
                return bundle;
            taken = true;
            var contents = reading.GetAwaiter().GetResult();
            if (contents is null)
                PlatformLog.Warning($"Bundle '{ConfinedPath.Printable(Path)}' not loaded: {problem}.");
            else
                bundle = new AssetBundle(Path, contents);
            return bundle;
        }
    }

    /// <summary>Why the load failed; null while running or after success.</summary>
    public string? Error => reading.IsCompleted ? problem : null;

    protected override void OnCompleted() => _ = AssetBundle;
}
