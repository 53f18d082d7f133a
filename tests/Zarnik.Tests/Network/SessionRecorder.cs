/*
 * Subscribes to a ClientSession's events and keeps them as text, exceptions and bytes for a test
 * to read afterwards. One lock guards the four lists, and the properties return copies taken under
 * it. Received data adds no entry to the event texts; it goes to Data and Blocks.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Zarnik.Tests.Network;

/// <summary>Records a session's events as they are raised, from any thread.</summary>
sealed class SessionRecorder
{
    readonly List<string> events = [];
    readonly List<Exception> errors = [];
    readonly List<byte> data = [];
    readonly List<(int Offset, int Length)> blocks = [];

    public SessionRecorder(ClientSession session)
    {
        // IsConnected is read inside the handler, so "connected:True" shows that the session
        // already counted as connected when it raised the event.
        session.Connected += (sender, _) => Note($"connected:{((ClientSession)sender!).IsConnected}");
        session.Closed += (_, _) => Note("closed");
        session.Error += (_, e) =>
        {
            // Stored before the text is noted, so whoever sees the "error:" entry also finds its
            // exception in Errors.
            lock (events)
                errors.Add(e.Exception);
            // A socket error is noted by number, so a refused connection reads "error:10061";
            // other exceptions are noted by type name.
            Note("error:" + (((int?)(e.Exception as SocketException)?.SocketErrorCode)?.ToString(CultureInfo.InvariantCulture) ?? e.Exception.GetType().Name));
        };
        session.DataReceived += (_, e) =>
        {
            lock (events)
            {
                data.AddRange(e.Data.AsSpan(e.Offset, e.Length).ToArray());
                blocks.Add((e.Offset, e.Length));
            }
            // Runs outside the lock and after the block was stored, so the hook already finds it
            // in Data.
            OnData?.Invoke(e);
        };
    }

    public Action<DataEventArgs>? OnData { get; set; }

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (events)
                return events.ToArray();
        }
    }

    public IReadOnlyList<Exception> Errors
    {
        get
        {
            lock (events)
                return errors.ToArray();
        }
    }

    public byte[] Data
    {
        get
        {
            lock (events)
                return data.ToArray();
        }
    }

    public IReadOnlyList<(int Offset, int Length)> Blocks
    {
        get
        {
            lock (events)
                return blocks.ToArray();
        }
    }

    public int Count(string name) => Events.Count(e => e == name);

    public bool Has(string prefix) => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    void Note(string what)
    {
        lock (events)
            events.Add(what);
    }
}
