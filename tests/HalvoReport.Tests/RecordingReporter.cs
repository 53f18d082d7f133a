/*
 * Gives tests a reporter whose answers they choose and whose calls they can inspect. Most
 * operations add a line starting with the name to the journal passed in, so reporters given the
 * same list show their relative order. GetPlat leaves no line, which keeps platform look-ups out
 * of the expected journals.
 */
using Services.Interfaces;

namespace HalvoReport.Tests;

/// <summary>A reporter that writes every call it receives, tagged with its name, into a journal shared by a test.</summary>
public sealed class RecordingReporter(string name, ReportPlat plat, List<string> journal) : INetReporter
{
    public bool CustomEventResult { get; init; } = true;

    public Exception? ThrowOnReportEvent { get; init; }

    public int InitCount { get; private set; }

    public List<(int TypeId, IReadOnlyList<KeyValuePair<string, object?>>? Events, bool IsReal)> TypedEvents { get; } = [];

    public void Init()
    {
        InitCount++;
        journal.Add(name + " Init");
    }

    public ReportPlat GetPlat() => plat;

    public void ReportException(Exception e) => journal.Add(name + " ReportException " + e.Message);

    public void OnAccountLogin() => journal.Add(name + " OnAccountLogin");

    public bool ReportEvent(int typeId, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal)
    {
        journal.Add(name + " ReportEvent " + typeId);
        TypedEvents.Add((typeId, events, isReal));
        // Thrown only after recording, so a failing call still appears in the journal and in
        // TypedEvents.
        if (ThrowOnReportEvent is not null)
            throw ThrowOnReportEvent;
        // A fixed false, so a true answer from the service cannot have come from a child.
        return false;
    }

    public bool ReportCustomEvent(string eventId)
    {
        journal.Add(name + " ReportCustomEvent " + eventId);
        return CustomEventResult;
    }
}
