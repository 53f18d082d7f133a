using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>Gives each test a fresh engine on a fake clock and captures the platform log.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Runtime.Reset(Clock);
        PlatformLog.AddSink(Log);
    }

    protected FakeClock Clock { get; } = new();

    protected CaptureLogSink Log { get; } = new();

    protected static List<string> Calls { get; } = [];

    public void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        Calls.Clear();
        GC.SuppressFinalize(this);
    }

    protected static void Frame(float delta = 0.02f) => Runtime.RunFrame(delta);
}
