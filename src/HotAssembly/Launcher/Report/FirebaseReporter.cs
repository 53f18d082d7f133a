/*
 * Implements the reporter interface with log lines and fixed answers: a repeated Init returns at
 * once, and both event methods report success whatever they are given.
 */
using Platform.Core.Logging;
using Platform.Core;
using Services.Interfaces;

namespace Halvo.ReportLogic;

/// <summary>Serves the Firebase platform so that its events have a home; it sends nothing.</summary>
public class FirebaseReporter : INetReporter
{
    /// <summary>
    /// Only Init consults this here, so events are accepted even before it is set.
    /// </summary>
    protected bool mInited;

    public void Init()
    {
        if (mInited)
            return;
        PlatformLog.Info("FirebaseReporter init");
        mInited = true;
    }

    public ReportPlat GetPlat() => ReportPlat.Firebase;

    public void ReportException(Exception e)
    {
    }

    public void OnAccountLogin()
    {
        PlatformLog.Info("firebase report login point");
    }

    /// <summary>
    /// True means accepted, not delivered; all three arguments are ignored.
    /// </summary>
    public virtual bool ReportEvent(int typeId, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal) => true;

    public bool ReportCustomEvent(string eventId) => true;
}
