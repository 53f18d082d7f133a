using Platform.Core.Logging;
using Platform.Core;

namespace Zarnik;

/// <summary>How the engine roots route framework log lines to the platform log.</summary>
static class EngineLogRouting
{
    /// <summary>Errors always; with <paramref name="verbose"/> warnings as warnings and every other level as info.</summary>
    public static void Route(LogType type, string msg, bool verbose)
    {
        if (type == LogType.Error)
        {
            PlatformLog.Error(msg);
            return;
        }
        if (!verbose)
            return;
        if (type == LogType.Warn)
            PlatformLog.Warning(msg);
        else
            PlatformLog.Info(msg);
    }
}
