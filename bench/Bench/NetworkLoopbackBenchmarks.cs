/*
 * Measures how fast a prepared burst of frames arrives over a fresh loopback connection, once
 * through NetworkSystem and twice through a bare socket loop with different buffer sizes. Setup
 * builds the server, the module and the burst once, and each benchmark call then connects, accepts
 * its peer, starts the send and receives until everything has arrived. The raw loops count bytes,
 * while the module's run counts frames in CountingPolicy, whose event wakes the benchmark thread.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameServerKit;
using Zarnik;

namespace Bench;

/// <summary>
/// Receiving 16 MiB of 4 KiB frames over loopback through the network module and its policy, against a
/// raw socket loop with a 64 KiB buffer (about what loopback gives at best) and one with the module's own
/// 1024-byte receive buffer (what the module could reach with that buffer).
/// </summary>
[MemoryDiagnoser]
public class NetworkLoopbackBenchmarks
{
    const int TotalBytes = 16 * 1024 * 1024;
    const int FrameSize = 4096;

    ScriptedGameServer server = null!;
    NetworkSystem network = null!;
    CountingPolicy policy = null!;
    byte[] burst = [];
    int frames;

    [GlobalSetup]
    public void Setup()
    {
        server = ScriptedGameServer.Start(IPAddress.Loopback);
        network = new NetworkSystem();
        policy = new CountingPolicy();
        policy.Init(new MessageDispatcher());
        network.async_policy = policy;
        // The header is taken off the body size so that a whole frame is 4096 bytes; the burst is
        // then 4096 such frames, exactly 16 MiB.
        var frame = Frames.Build(1, new byte[FrameSize - Frames.HeaderSize]);
        frames = TotalBytes / FrameSize;
        burst = Frames.Concat(Enumerable.Repeat(frame, frames));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        network.Release();
        server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawSocketLoop64KiB() => RawSocketLoop(64 * 1024);

    [Benchmark]
    public long RawSocketLoop1KiB() => RawSocketLoop(1024);

    long RawSocketLoop(int bufferSize)
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(server.EndPoint);
        using var peer = server.AcceptAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        // Left running while this thread receives: waiting for it here could stall for good once
        // the socket buffers are full and nobody drains them.
        var sending = peer.SendAsync(burst);
        var buffer = new byte[bufferSize];
        long received = 0;
        while (received < burst.Length)
        {
            // A receive may return any part of the buffer, so the loop adds up what came; zero
            // means the peer has closed, and without the check the loop would spin forever.
            var read = client.Receive(buffer);
            if (read == 0)
                throw new InvalidOperationException("The server closed before sending everything.");
            received += read;
        }
        sending.GetAwaiter().GetResult();
        return received;
    }

    [Benchmark]
    public long NetworkModule()
    {
        // Clears the count and the event of the previous run before any new frame can arrive; a
        // stale event would end the wait early.
        policy.Reset();
        network.AsyncConnect(server.Host, server.Port, null);
        using var peer = server.AcceptAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        var sending = peer.SendAsync(burst);
        if (!policy.WaitFor(frames, TimeSpan.FromSeconds(60)))
            throw new TimeoutException($"Only {policy.Frames} of {frames} frames arrived.");
        sending.GetAwaiter().GetResult();
        network.AsyncDisconnect();
        return policy.Frames;
    }

    /// <summary>Frames and counts on the socket thread; nothing is queued for the main thread.</summary>
    sealed class CountingPolicy : NetworkPolicyAsyncBase
    {
        readonly ManualResetEventSlim reached = new();
        int count;
        int target = int.MaxValue;

        public int Frames => Volatile.Read(ref count);

        public void Reset()
        {
            Volatile.Write(ref count, 0);
            reached.Reset();
        }

        public bool WaitFor(int frames, TimeSpan timeout)
        {
            Volatile.Write(ref target, frames);
            // On the first run all frames may arrive while the target is still int.MaxValue, so
            // that nothing sets the event; this check covers that case.
            if (Frames >= frames)
                return true;
            return reached.Wait(timeout);
        }

        public override void OnMessage(object? connection, int id, byte[] data, int offset, int size)
        {
            if (Interlocked.Increment(ref count) >= Volatile.Read(ref target))
                reached.Set();
        }
    }
}
