using System.Diagnostics;
using Platform.Http;
using Platform.Tests.Fixtures;
using TestSupport;

namespace Platform.Tests.Http;

/// <summary>An engine test with short HTTP time-outs and a bounded pump of the client's deliveries.</summary>
public abstract class HttpTestBase : EngineTestBase
{
    readonly List<ScriptedHttpServer> servers = [];

    protected HttpTestBase()
    {
        HttpManager.Settings = new HttpSettings
        {
            ConnectTimeout = TimeSpan.FromSeconds(2),
            IdleTimeout = TimeSpan.FromSeconds(2),
            RequestTimeout = TimeSpan.FromSeconds(5),
        };
    }

    protected ScriptedHttpServer Serve(Func<ScriptedExchange, Task> handler)
    {
        var server = new ScriptedHttpServer(handler);
        servers.Add(server);
        return server;
    }

    /// <summary>Delivers the client's events until <paramref name="done"/> holds; fails after 10 s.</summary>
    protected static void PumpUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"Timed out waiting for {what}.");
            HttpManager.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Delivers the client's events until <paramref name="done"/> holds, moving the fake clock on by
    /// <paramref name="step"/> before each delivery; fails after 10 s.
    /// </summary>
    protected void PumpUntil(Func<bool> done, string what, TimeSpan step) =>
        PumpUntil(() =>
        {
            if (done())
                return true;
            Clock.Advance(step);
            return false;
        }, what);

    /// <summary>Delivers the client's events for <paramref name="real"/> of machine time while the fake clock stands still.</summary>
    protected static void PumpWhileTheClockStandsStill(TimeSpan real)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < real)
        {
            HttpManager.Update();
            Thread.Sleep(1);
        }
    }

    protected static byte[] Pattern(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public override void Dispose()
    {
        foreach (var server in servers)
            server.Dispose();
        HttpManager.Settings = new HttpSettings();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
