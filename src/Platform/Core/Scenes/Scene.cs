namespace Platform.Core.Scenes;

/// <summary>A loaded set of root objects: a scene of the build list, one loaded by key, or the persistent one.</summary>
public sealed class Scene
{
    readonly SiblingList roots = new();

    internal Scene(string name, int buildIndex, bool isPersistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    /// <summary>The index in the build list, or -1 for scenes that are not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>The pseudo-scene of objects that survive scene loads and unloads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject root) => roots.Add(root);

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    public override string ToString() => BuildIndex >= 0 ? $"{Name} (#{BuildIndex})" : Name;
}
