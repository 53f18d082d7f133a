namespace Services.Interfaces;

/// <summary>One reporter: sends the events of one analytics platform.</summary>
public interface INetReporter
{
    /// <summary>Prepares the reporter; called when the service adds it, and again by the service's own Init.</summary>
    void Init();

    ReportPlat GetPlat();

    void ReportException(Exception e);

    /// <summary>The player has logged in.</summary>
    void OnAccountLogin();

    /// <summary>One typed event; <paramref name="typeId"/> is a <see cref="ReportType"/> value.</summary>
    bool ReportEvent(int typeId, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal);

    /// <summary>One named event.</summary>
    bool ReportCustomEvent(string eventId);
}
