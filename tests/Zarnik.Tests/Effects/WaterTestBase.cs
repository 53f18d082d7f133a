using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Effects;

/// <summary>Captures the platform log and puts the shared water switch back after each test.</summary>
public abstract class WaterTestBase : StaticStateGuard
{
    protected CaptureLogSink Log { get; } = new();

    protected WaterTestBase() => PlatformLog.AddSink(Log);

    public override void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        Water.EnableWater = true;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected IReadOnlyList<string> Errors => Log.LinesOf(LogChannel.Error);
}
