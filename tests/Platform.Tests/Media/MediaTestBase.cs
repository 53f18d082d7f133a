using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Media;
using TestSupport;

namespace Platform.Tests.Media;

/// <summary>
/// A fresh engine on a fake clock with the app package in a temporary folder, the decoding tools put
/// back, every player's events recorded, and every player destroyed (its child process killed) at the end.
/// </summary>
public abstract class MediaTestBase : IDisposable
{
    readonly List<SceneObject> made = [];

    protected MediaTestBase()
    {
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        Application.PackagePath = Folder.Path;
        MediaTools.Reset();
        PlatformLog.AddSink(Log);
    }

    protected TempFolder Folder { get; } = new();

    protected CaptureLogSink Log { get; } = new();

    protected List<(MediaPlayerEventType Type, MediaErrorCode Code)> Events { get; } = [];

    protected MediaPlayer NewPlayer(bool loop = false)
    {
        var item = new SceneObject("Video");
        made.Add(item);
        var player = item.AddComponent<MediaPlayer>();
        player.AutoOpen = false;
        player.Loop = loop;
        player.Events.AddListener((_, type, code) => Events.Add((type, code)));
        return player;
    }

    protected int CountOf(MediaPlayerEventType type) => Events.Count(e => e.Type == type);

    /// <summary>
    /// Runs frames of <paramref name="delta"/> seconds, each after the decoder has something new or a
    /// short wait, until <paramref name="done"/> holds; fails after 15 s or 3000 frames.
    /// </summary>
    protected static void PlayUntil(MediaPlayer player, Func<bool> done, string what, float delta = 0.1f)
    {
        var watch = Stopwatch.StartNew();
        for (var frames = 0; !done(); frames++)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15) && frames < 3000, $"Timed out waiting for {what}.");
            player.WaitForDecoder(TimeSpan.FromMilliseconds(200));
            Runtime.RunFrame(delta);
        }
    }

    /// <summary>True while a process with this id exists and has not yet been reaped.</summary>
    protected static bool ProcessExists(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    protected static void AssertGoneSoon(int id)
    {
        Assert.NotEqual(0, id);
        Assert.True(SpinWait.SpinUntil(() => !ProcessExists(id), TimeSpan.FromSeconds(5)), $"Process {id} is still running.");
    }

    public virtual void Dispose()
    {
        foreach (var item in made)
            EngineObject.DestroyImmediate(item);
        PlatformLog.RemoveSink(Log);
        MediaTools.Reset();
        Application.Reset();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
