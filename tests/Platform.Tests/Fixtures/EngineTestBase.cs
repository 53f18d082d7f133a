using Platform.Core;

namespace Platform.Tests.Fixtures;

/// <summary>
/// A fresh engine for each test: reset runtime on a fake clock, the fixtures' assembly registered, the
/// resource root in a temporary folder and the platform log captured.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Runtime.Reset(new FakeClock());
        ScriptAssemblies.Reset();
        ScriptAssemblies.Register(typeof(Showcase).Assembly);
        LifecycleLog.Clear();
        Resources.Root = Folder.Path;
        PlatformLog.AddSink(Log);
    }

    internal TempFolder Folder { get; } = new();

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
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
