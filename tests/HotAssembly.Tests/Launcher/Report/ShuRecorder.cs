using Services.Interfaces;

namespace HotAssembly.Tests.Launcher.Report;

/// <summary>A Shu reporter as the game code would install one; it keeps the custom events it receives.</summary>
public sealed class ShuRecorder : INetReporter
{
    public List<string> CustomEvents { get; } = [];

    public void Init()
    {
    }

    public ReportPlat GetPlat() => ReportPlat.Shu;

    public void ReportException(Exception e)
    {
    }

    public void OnAccountLogin()
    {
    }

    public bool ReportEvent(int typeId, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal) => true;

    public bool ReportCustomEvent(string eventId)
    {
        CustomEvents.Add(eventId);
        return true;
    }
}
