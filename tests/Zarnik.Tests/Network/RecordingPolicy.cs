/*
 * Lets the network tests see which callbacks a policy received and in what order: each override
 * notes a short name first and then runs the base behaviour.
 */
namespace Zarnik.Tests.Network;

/// <summary>The base policy, noting its connection callbacks from whatever thread calls them.</summary>
sealed class RecordingPolicy : NetworkPolicyAsyncBase
{
    readonly List<string> calls = [];

    public Action<string>? Then { get; set; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            // A copy taken under the lock can be enumerated while socket threads go on adding.
            lock (calls)
                return calls.ToArray();
        }
    }

    public int Count(string call) => Calls.Count(c => c == call);

    public override void OnConnect(object? connection, object? msg)
    {
        Note("connect");
        base.OnConnect(connection, msg);
    }

    public override void OnDisconnect(object? connection, object? msg)
    {
        Note("disconnect");
        base.OnDisconnect(connection, msg);
    }

    public override void OnConnectErr(object? connection, object? evtArgs)
    {
        Note("error");
        base.OnConnectErr(connection, evtArgs);
    }

    public override void Tick()
    {
        Note("tick");
        base.Tick();
    }

    void Note(string call)
    {
        lock (calls)
            calls.Add(call);
        // Called after the lock is released, so a slow hook does not hold up other threads that
        // note or read calls.
        Then?.Invoke(call);
    }
}
