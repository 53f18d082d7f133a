using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using TestSupport;

namespace Platform.Tests.Fixtures;

/// <summary>
/// A fresh engine for each test: reset runtime on a fake clock, the fixtures' assembly registered, the
/// resource root in a temporary folder, the platform log captured and a shared list of calls.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Runtime.Reset(Clock);
        ScriptAssemblies.Reset();
        ScriptAssemblies.Register(typeof(Showcase).Assembly);
        LifecycleLog.Clear();
        Resources.Root = Folder.Path;
        PlatformLog.AddSink(Log);
    }

    internal TempFolder Folder { get; } = new();

    protected FakeTimeProvider Clock { get; } = new();

    /// <summary>What probes and hooks record, in call order; emptied after each test.</summary>
    protected static List<string> Calls { get; } = [];

    protected static void Frame(float delta = 0.02f) => Runtime.RunFrame(delta);

    protected CaptureLogSink Log { get; } = new();

    /// <summary>Writes a scene document to a file that becomes build index 0, and returns the file's path.</summary>
    protected string PutSceneInBuildList(string json)
    {
        var path = Folder.Write("Scenes/Test.json", json);
        SceneManager.SetBuildList([new BuildScene("Test", path)]);
        return path;
    }

    protected Scene LoadSceneDocument(string json)
    {
        PutSceneInBuildList(json);
        return SceneManager.LoadScene(0);
    }

    public virtual void Dispose()
    {
        PlatformLog.RemoveSink(Log);
        Calls.Clear();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
