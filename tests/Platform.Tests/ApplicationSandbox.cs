using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

/// <summary>
/// Points the application's data folder at a fresh temporary folder, starts stored settings afresh and
/// captures the platform log; everything is put back on dispose.
/// </summary>
sealed class ApplicationSandbox : IDisposable
{
    readonly TempFolder folder = new();

    public ApplicationSandbox()
    {
        Application.Reset();
        Application.DataRoot = folder.PathOf("data");
        StoredSettings.Reset();
        PlatformLog.AddSink(Log);
    }

    public CaptureLogSink Log { get; } = new();

    public TempFolder Folder => folder;

    public IReadOnlyList<string> Warnings => Log.LinesOf(LogChannel.Warning);

    public void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        StoredSettings.Reset();
        Application.Reset();
        folder.Dispose();
    }
}
