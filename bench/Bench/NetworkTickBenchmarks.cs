using BenchmarkDotNet.Attributes;
using Zarnik;

namespace Bench;

/// <summary>
/// The main-thread half of a policy: moving 1000 handed-over messages and dispatching each to its handler,
/// against a plain queue drained into a dictionary of delegates.
/// </summary>
[MemoryDiagnoser]
public class NetworkTickBenchmarks
{
    const int Messages = 1000;

    readonly NetorkMessageInvoke[] received = new NetorkMessageInvoke[Messages];
    readonly FilledPolicy policy = new();
    readonly Queue<NetorkMessageInvoke> plainQueue = new();
    readonly Dictionary<int, MessageDispatcher.MessageHandler> plainHandlers = [];
    long handled;

    [GlobalSetup]
    public void Setup()
    {
        _ = new NetworkSystem();
        var dispatcher = new MessageDispatcher();
        for (var id = 0; id < 16; id++)
        {
            dispatcher.RegisterHandler(id, Handle);
            plainHandlers[id] = Handle;
        }
        policy.Init(dispatcher);
        for (var i = 0; i < Messages; i++)
            received[i] = new NetorkMessageInvoke(null, i % 16, null, [], 0, 0);
        // Let the queues grow once so that only steady-state work is measured.
        PlainDrain();
        Tick();
    }

    void Handle(object? connection, object? msg, object? attach) => handled++;

    [Benchmark(Baseline = true)]
    public void PlainDrain()
    {
        for (var i = 0; i < received.Length; i++)
            plainQueue.Enqueue(received[i]);
        while (plainQueue.TryDequeue(out var invoke))
        {
            if (plainHandlers.TryGetValue(invoke.id, out var handler))
                handler(invoke.connection, invoke.msg, null);
        }
    }

    [Benchmark]
    public void Tick()
    {
        policy.HandOver(received);
        policy.Tick();
    }

    /// <summary>Hands over prepared messages as the socket thread would, without creating new ones.</summary>
    sealed class FilledPolicy : NetworkPolicyAsyncBase
    {
        public void HandOver(NetorkMessageInvoke[] messages)
        {
            lock (lockObj)
            {
                foreach (var message in messages)
                    waitEvents.Enqueue(message);
            }
        }
    }
}
