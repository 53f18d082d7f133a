using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Http;
using TestSupport;

namespace HotAssembly.Tests;

/// <summary>
/// A fresh engine on a fake clock with the data folder in a temporary folder, the one dispatcher of the
/// process, short HTTP time-outs, the content statics put back, and the platform log captured.
/// </summary>
public abstract class ContentTestBase : IDisposable
{
    readonly List<ScriptedHttpServer> servers = [];

    protected ContentTestBase()
    {
        Runtime.Reset(Clock);
        Application.Reset();
        Application.DataRoot = Folder.PathOf("data");
        Resources.Root = Folder.PathOf("resources");
        HttpManager.Settings = new HttpSettings
        {
            ConnectTimeout = TimeSpan.FromSeconds(2),
            IdleTimeout = TimeSpan.FromSeconds(2),
            RequestTimeout = TimeSpan.FromSeconds(5),
        };
        HttpManager.Install();
        InfoServer.hot_patch_url = "";
        InfoServer.backup_patch_url = "";
        InfoServer.catalog_name = null;
        InfoServer.territoryType = TerritoryType.Word;
        InfoServer.firstQueryTime = -1;
        InfoServerSettings.Instance = null;
        InfoServerSettings.RawResult = null;
        DownloadSpeedMeter.ResetForTests();
        ResumableDownload.rand = new Random();
        ResumableDownload.Recompressor = null;
        Dispatcher = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        // Whatever earlier tests left in the process-wide queue runs now, before the log is watched.
        Frame();
        PlatformLog.AddSink(Log);
    }

    protected TempFolder Folder { get; } = new();

    protected FakeTimeProvider Clock { get; } = new();

    protected CaptureLogSink Log { get; } = new();

    protected MainThreadDispatcher Dispatcher { get; }

    protected IReadOnlyList<string> Errors => Log.LinesOf(LogChannel.Error);

    protected static void Frame() => Runtime.RunFrame(0.02f);

    protected ScriptedHttpServer Serve(Func<ScriptedExchange, Task> handler)
    {
        var server = new ScriptedHttpServer(handler);
        servers.Add(server);
        return server;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after 15 s.</summary>
    protected static void RunUntil(Func<bool> done, string what, Action? everyFrame = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"Timed out waiting for {what}.");
            Frame();
            everyFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, moving the fake clock on by <paramref name="clockStep"/>
    /// before each frame, so that time-outs can pass; fails after 15 s.
    /// </summary>
    protected void RunUntil(Func<bool> done, string what, TimeSpan clockStep, Action? everyFrame = null) =>
        RunUntil(done, what, () =>
        {
            Clock.Advance(clockStep);
            everyFrame?.Invoke();
        });

    /// <summary>
    /// Moves the fake clock on by <paramref name="step"/> every few milliseconds on a thread of its own until
    /// disposed (for at most 10 s), for waits that hold the main thread.
    /// </summary>
    protected IDisposable MoveTheClockInTheBackground(TimeSpan step) => new ClockMover(Clock, step);

    protected static byte[] Pattern(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    sealed class ClockMover : IDisposable
    {
        readonly CancellationTokenSource stop = new();
        readonly Thread thread;

        public ClockMover(FakeTimeProvider clock, TimeSpan step)
        {
            thread = new Thread(() =>
            {
                for (var i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
                {
                    clock.Advance(step);
                    stop.Token.WaitHandle.WaitOne(5);
                }
            })
            {
                IsBackground = true,
                Name = "fake clock mover",
            };
            thread.Start();
        }

        public void Dispose()
        {
            stop.Cancel();
            thread.Join();
            stop.Dispose();
        }
    }

    public virtual void Dispose()
    {
        foreach (var server in servers)
            server.Dispose();
        PlatformLog.RemoveSink(Log);
        HttpManager.Settings = new HttpSettings();
        Application.Reset();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
