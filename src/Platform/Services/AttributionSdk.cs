using System.Text.Json;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// Stands in for the attribution service's SDK: it accepts the calls the reporters make and sends
/// nothing anywhere. Every call is kept in order for tests and appended, as one JSON line, to
/// <see cref="JournalFileName"/> in persistent data so that a person can see what would have been sent.
/// A developer key is only ever kept or written masked.
/// </summary>
public static class AttributionSdk
{
    public const string JournalFileName = "attribution.jsonl";

    /// <summary>How many trailing characters of a developer key stay readable, enough to tell keys apart.</summary>
    const int VisibleKeyTail = 4;

    static readonly object Gate = new();
    static readonly List<AttributionCall> calls = [];
    static Action<AttributionResponse>? inAppResponse;
    static Action<AttributionResponse>? requestResponse;

    /// <summary>Raised with the service's answer to an in-app event.</summary>
    public static event Action<AttributionResponse>? InAppResponse
    {
        add { lock (Gate) inAppResponse += value; }
        remove { lock (Gate) inAppResponse -= value; }
    }

    /// <summary>Raised with the service's answer to any other request.</summary>
    public static event Action<AttributionResponse>? RequestResponse
    {
        add { lock (Gate) requestResponse += value; }
        remove { lock (Gate) requestResponse -= value; }
    }

    /// <summary>The calls received so far, in order.</summary>
    public static IReadOnlyList<AttributionCall> Calls
    {
        get
        {
            lock (Gate)
                return [.. calls];
        }
    }

    public static bool IsDebugLogging { get; private set; }

    public static void SetDebugLogging(bool on)
    {
        lock (Gate)
        {
            IsDebugLogging = on;
            Record(new AttributionCall("setDebugLogging", [on ? "true" : "false"]));
        }
    }

    public static void Init(string developerKey, string appId)
    {
        ArgumentNullException.ThrowIfNull(developerKey);
        ArgumentNullException.ThrowIfNull(appId);
        lock (Gate)
            Record(new AttributionCall("init", [MaskKey(developerKey), appId]));
    }

    public static void Start()
    {
        lock (Gate)
            Record(new AttributionCall("start", []));
    }

    /// <summary>The SDK's own log, which a real SDK writes to the device log under a method tag.</summary>
    public static void Log(string methodTag, string text)
    {
        ArgumentNullException.ThrowIfNull(methodTag);
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate)
            Record(new AttributionCall("log", [methodTag, text]));
    }

    /// <summary>Sends one event; the values are copied, so the caller may reuse its dictionary.</summary>
    public static void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = values is null ? null : new Dictionary<string, string>(values);
        lock (Gate)
            Record(new AttributionCall("sendEvent", [name], copy));
    }

    public static void SetCustomerUserId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        lock (Gate)
            Record(new AttributionCall("setCustomerUserId", [userId]));
    }

    /// <summary>
    /// Delivers an answer of the service to the in-app response handlers. The stand-in never talks to
    /// the service, so answers come only from here (tests, tools).
    /// </summary>
    public static void DeliverInAppResponse(int statusCode)
    {
        Action<AttributionResponse>? handlers;
        lock (Gate)
            handlers = inAppResponse;
        handlers?.Invoke(new AttributionResponse(statusCode));
    }

    /// <summary>Delivers an answer of the service to the request response handlers; see <see cref="DeliverInAppResponse"/>.</summary>
    public static void DeliverRequestResponse(int statusCode)
    {
        Action<AttributionResponse>? handlers;
        lock (Gate)
            handlers = requestResponse;
        handlers?.Invoke(new AttributionResponse(statusCode));
    }

    /// <summary>Forgets the calls, the handlers and the debug switch; the journal file is kept.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            calls.Clear();
            inAppResponse = null;
            requestResponse = null;
            IsDebugLogging = false;
        }
    }

    /// <summary>A key with all but its last few characters starred; a short key is starred whole.</summary>
    public static string MaskKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length <= 2 * VisibleKeyTail)
            return new string('*', key.Length);
        return new string('*', key.Length - VisibleKeyTail) + key[^VisibleKeyTail..];
    }

    static void Record(AttributionCall call)
    {
        calls.Add(call);
        var path = Path.Combine(Application.PersistentDataPath, JournalFileName);
        try
        {
            File.AppendAllText(path, JournalLine(call) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Attribution SDK stand-in: cannot append to '{path}': {e.Message}");
        }
    }

    static string JournalLine(AttributionCall call)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("method", call.Method);
            writer.WriteStartArray("arguments");
            foreach (var argument in call.Arguments)
                writer.WriteStringValue(argument);
            writer.WriteEndArray();
            if (call.Values is not null)
            {
                writer.WriteStartObject("values");
                foreach (var (key, value) in call.Values)
                    writer.WriteString(key, value);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
