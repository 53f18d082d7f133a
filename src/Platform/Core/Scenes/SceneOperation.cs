namespace Platform.Core.Scenes;

/// <summary>The load or unload of a scene; <see cref="Error"/> says what went wrong when it failed.</summary>
public sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>The loaded scene once a load has succeeded.</summary>
    public Scene? Scene { get; private set; }

    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    internal void Succeed(Scene? scene)
    {
        Scene = scene;
        Finish();
    }

    internal void Fail(string error)
    {
        Error = error;
        Finish();
    }
}
