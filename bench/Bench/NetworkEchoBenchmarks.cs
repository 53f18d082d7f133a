using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using GameServerKit;
using Zarnik;

namespace Bench;

/// <summary>
/// One echo round trip over loopback as game code sees it: a frame sent from the main thread, echoed by
/// the server, and dispatched by a frame loop ticking the network module at the given rate.
/// </summary>
[Config(typeof(PercentileConfig))]
public class NetworkEchoBenchmarks
{
    ScriptedGameServer server = null!;
    ServerConnection peer = null!;
    NetworkSystem network = null!;
    CancellationTokenSource stop = null!;
    Task echo = Task.CompletedTask;
    byte[] frame = [];
    bool answered;
    readonly Stopwatch clock = Stopwatch.StartNew();

    [Params(30, 1000)]
    public int FrameRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = ScriptedGameServer.Start(IPAddress.Loopback);
        network = new NetworkSystem();
        var dispatcher = new MessageDispatcher();
        dispatcher.RegisterHandler(1, (_, _, _) => answered = true);
        var policy = new NetworkPolicyAsyncBase();
        policy.Init(dispatcher);
        network.async_policy = policy;
        network.AsyncConnect(server.Host, server.Port, null);
        peer = server.AcceptAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        peer.StartRecording();
        stop = new CancellationTokenSource();
        echo = Task.Run(EchoLoop);
        frame = Frames.Build(1, new byte[32]);
        SpinWait.SpinUntil(network.IsAsyncConnected, 10_000);
    }

    async Task EchoLoop()
    {
        var echoed = 0;
        while (!stop.IsCancellationRequested)
        {
            if (peer.FrameCount > echoed)
            {
                echoed++;
                await peer.SendAsync(frame);
                continue;
            }
            await Task.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        echo.Wait(TimeSpan.FromSeconds(5));
        network.Release();
        server.Dispose();
    }

    [Benchmark]
    public void RoundTrip()
    {
        answered = false;
        network.AsyncSend(frame);
        var interval = TimeSpan.FromSeconds(1.0 / FrameRate);
        var next = clock.Elapsed;
        while (!answered)
        {
            next += interval;
            // Sleeps like a paced game loop, then spins the last stretch so the tick lands on time.
            while (next - clock.Elapsed > TimeSpan.FromMilliseconds(2))
                Thread.Sleep(1);
            while (clock.Elapsed < next)
                Thread.SpinWait(64);
            network.Tick(0f);
        }
    }

    sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig()
        {
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.P100);
        }
    }
}
