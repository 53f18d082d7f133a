using Platform.Core.Documents;
using Platform.Core.Logging;

namespace Platform.Core.Scenes;

/// <summary>
/// The open scenes: scenes of the build list (index 0 first), scenes loaded from documents by key, and
/// the persistent pseudo-scene. Loads are additive; asynchronous loads run in the services phase and
/// unloads at the end of the frame.
/// </summary>
public static class SceneManager
{
    const string PersistentSceneName = "DontDestroyOnLoad";

    static readonly List<Scene> Loaded = [];
    static readonly List<(SceneOperation Operation, string DocumentName, Func<string> ReadDocument, int BuildIndex)> PendingLoads = [];
    static readonly List<(SceneOperation Operation, Scene Scene)> PendingUnloads = [];
    static BuildScene[] buildList = [];
    static Scene? persistent;

    public static IReadOnlyList<BuildScene> BuildList => buildList;

    /// <summary>The scene that receives new objects.</summary>
    public static Scene? ActiveScene { get; private set; }

    /// <summary>The open scenes in load order, the persistent pseudo-scene not included.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    public static void SetBuildList(IEnumerable<BuildScene> scenes)
    {
        Runtime.CheckMainThread();
        buildList = [.. scenes];
    }

    public static void SetActiveScene(Scene scene)
    {
        Runtime.CheckMainThread();
        if (!scene.IsLoaded || scene.IsPersistent)
            throw new ArgumentException($"The scene '{scene}' is not open and cannot be made active.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Opens a new empty scene; it becomes the active scene when there is none.</summary>
    public static Scene CreateScene(string name)
    {
        Runtime.CheckMainThread();
        return Open(new Scene(name, -1));
    }

    /// <summary>Loads a scene of the build list now, added to the open scenes.</summary>
    public static Scene LoadScene(int buildIndex)
    {
        Runtime.CheckMainThread();
        var entry = BuildEntry(buildIndex);
        return Load(entry.DocumentPath, () => File.ReadAllText(entry.DocumentPath), entry.Name, buildIndex);
    }

    /// <summary>Loads a scene of the build list in the next services phase.</summary>
    public static SceneOperation LoadSceneAsync(int buildIndex, int priority = 0)
    {
        Runtime.CheckMainThread();
        var entry = BuildEntry(buildIndex);
        return QueueLoad(entry.Name, entry.DocumentPath, () => File.ReadAllText(entry.DocumentPath), buildIndex, priority);
    }

    /// <summary>Loads a scene from a document that <paramref name="readDocument"/> supplies (content loaded by key).</summary>
    public static SceneOperation LoadSceneAsync(string name, Func<string> readDocument, int priority = 0)
    {
        Runtime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(readDocument);
        return QueueLoad(name, name, readDocument, -1, priority);
    }

    /// <summary>Unloads the first open scene with this build index at the end of the frame.</summary>
    public static SceneOperation UnloadSceneAsync(int buildIndex)
    {
        Runtime.CheckMainThread();
        var scene = Loaded.Find(s => s.BuildIndex == buildIndex);
        if (scene is not null)
            return UnloadSceneAsync(scene);
        var failed = new SceneOperation($"#{buildIndex}");
        failed.Fail($"No open scene has the build index {buildIndex}.");
        return failed;
    }

    public static SceneOperation UnloadSceneAsync(Scene scene)
    {
        Runtime.CheckMainThread();
        var operation = new SceneOperation(scene.Name);
        if (!scene.IsLoaded || scene.IsPersistent)
            operation.Fail($"The scene '{scene}' is not open or cannot be unloaded.");
        else
            PendingUnloads.Add((operation, scene));
        return operation;
    }

    /// <summary>
    /// The first alive component of type T, in creation order, on an object that is active in the
    /// hierarchy of any open scene (the persistent one included).
    /// </summary>
    public static T? FindFirst<T>()
        where T : class
    {
        Runtime.CheckMainThread();
        Component? best = null;
        foreach (var scene in OpenScenes())
        {
            foreach (var root in scene.RootObjects)
                best = FindEarliest<T>(root, best);
        }
        return best as T;
    }

    /// <summary>
    /// Every alive component of type T on an object that is active in the hierarchy of any open scene,
    /// in creation order, into <paramref name="results"/> (cleared first).
    /// </summary>
    public static void FindAll<T>(List<T> results)
        where T : class
    {
        Runtime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var scene in OpenScenes())
        {
            foreach (var root in scene.RootObjects)
                CollectActive(root, results);
        }
        results.Sort(static (a, b) => ((Component)(object)a).CreationIndex.CompareTo(((Component)(object)b).CreationIndex));
    }

    internal static Scene ActiveSceneForNewObjects() => ActiveScene ?? CreateScene("Untitled");

    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.Scene is { IsPersistent: true })
            return;
        root.Scene?.RemoveRoot(root);
        persistent ??= new Scene(PersistentSceneName, -1, isPersistent: true) { IsLoaded = true };
        persistent.AddRoot(root);
        root.SetSceneRecursive(persistent);
        root.RefreshActivation();
    }

    /// <summary>Runs the loads requested so far, highest priority first (services phase).</summary>
    internal static void RunLoads()
    {
        if (PendingLoads.Count == 0)
            return;
        var loads = PendingLoads.OrderByDescending(l => l.Operation.Priority).ToArray();
        PendingLoads.Clear();
        foreach (var (operation, documentName, readDocument, buildIndex) in loads)
        {
            try
            {
                operation.Succeed(Load(documentName, readDocument, operation.SceneName, buildIndex));
            }
            catch (Exception e)
            {
                PlatformLog.Error($"Scene '{operation.SceneName}' could not be loaded: {e.Message}");
                operation.Fail(e.Message);
            }
        }
    }

    /// <summary>Runs the requested unloads (end of frame).</summary>
    internal static void RunUnloads()
    {
        if (PendingUnloads.Count == 0)
            return;
        var unloads = PendingUnloads.ToArray();
        PendingUnloads.Clear();
        foreach (var (operation, scene) in unloads)
        {
            if (!scene.IsLoaded)
            {
                operation.Fail($"The scene '{scene}' was already unloaded.");
                continue;
            }
            Close(scene);
            operation.Succeed(null);
        }
    }

    internal static void Reset()
    {
        foreach (var scene in OpenScenes().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
                root.Abandon();
        }
        Loaded.Clear();
        PendingLoads.Clear();
        PendingUnloads.Clear();
        buildList = [];
        persistent = null;
        ActiveScene = null;
    }

    static SceneOperation QueueLoad(string name, string documentName, Func<string> readDocument, int buildIndex, int priority)
    {
        var operation = new SceneOperation(name) { Priority = priority };
        PendingLoads.Add((operation, documentName, readDocument, buildIndex));
        return operation;
    }

    static Scene Load(string documentName, Func<string> readDocument, string sceneName, int buildIndex)
    {
        string text;
        try
        {
            text = readDocument();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DocumentException(documentName, null, null, $"cannot be read: {e.Message}");
        }
        var document = ObjectDocument.Parse(text, documentName);
        var scene = new Scene(sceneName, buildIndex);
        // Built before the scene opens, so a failure leaves nothing behind and nothing has been awoken.
        var roots = document.Build();
        Open(scene);
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            root.SetSceneRecursive(scene);
        }
        ObjectDocument.Activate(roots);
        return scene;
    }

    static Scene Open(Scene scene)
    {
        scene.IsLoaded = true;
        Loaded.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    static void Close(Scene scene)
    {
        var roots = scene.RootObjects.ToArray();
        foreach (var root in roots)
        {
            if (EngineObject.IsAlive(root))
                root.DestroyNow();
        }
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = Loaded.Count > 0 ? Loaded[0] : null;
    }

    static BuildScene BuildEntry(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Length)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {buildList.Length} scenes.");
        return buildList[buildIndex];
    }

    static IEnumerable<Scene> OpenScenes()
    {
        foreach (var scene in Loaded)
            yield return scene;
        if (persistent is not null)
            yield return persistent;
    }

    static void CollectActive<T>(SceneObject obj, List<T> results)
        where T : class
    {
        if (!obj.ActiveInHierarchy)
            return;
        foreach (var component in obj.Components)
        {
            if (component is T found && EngineObject.IsAlive(component))
                results.Add(found);
        }
        foreach (var child in obj.Children)
            CollectActive(child, results);
    }

    static Component? FindEarliest<T>(SceneObject obj, Component? best)
        where T : class
    {
        if (!obj.ActiveInHierarchy)
            return best;
        foreach (var component in obj.Components)
        {
            if (component is T && EngineObject.IsAlive(component) && (best is null || component.CreationIndex < best.CreationIndex))
                best = component;
        }
        foreach (var child in obj.Children)
            best = FindEarliest<T>(child, best);
        return best;
    }
}
