using Platform.Core.Documents;
using Platform.Core.Logging;

namespace Platform.Core;

/// <summary>
/// Built-in assets and templates by path: ordinal paths with '/' and without extension, confined to the
/// resource root. Assets registered in code come first; then these files under <see cref="Root"/>, in
/// this order:
/// <list type="bullet">
/// <item>"&lt;path&gt;.json": an object document; with objects it is a template (exactly one root object,
/// kept outside every scene), otherwise the first of its listed data assets;</item>
/// <item>"&lt;path&gt;.txt": a <see cref="TextAsset"/> of the file's text;</item>
/// <item>"&lt;path&gt;.bytes": a <see cref="TextAsset"/> of the file's bytes.</item>
/// </list>
/// A resource is loaded once and shared. A refused path is logged as a warning and not found; a document
/// that cannot be built is logged as an error and not found; nothing here throws for bad content.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, EngineObject> Loaded = new(StringComparer.Ordinal);
    static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    static string root = DefaultRoot;

    static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder of resource files; changing it forgets the resources loaded from files.</summary>
    public static string Root
    {
        get => root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            Runtime.CheckMainThread();
            root = Path.GetFullPath(value);
            Loaded.Clear();
        }
    }

    /// <summary>Makes an asset built in code available at a path, ahead of any file with that path.</summary>
    public static void Register(string path, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Runtime.CheckMainThread();
        if (ConfinedPath.ShapeProblem(path) is { } problem)
            throw new ArgumentException($"The resource path '{ConfinedPath.Printable(path)}' cannot be registered: {problem}.", nameof(path));
        Registered[path] = asset;
    }

    /// <summary>
    /// The resource at <paramref name="path"/> when it is a T (for a template and a component type T, the
    /// template root's component), or null when there is none of that type.
    /// </summary>
    public static T? Load<T>(string path)
        where T : EngineObject
    {
        Runtime.CheckMainThread();
        return Find(path) switch
        {
            T match => match,
            SceneObject template when typeof(Component).IsAssignableFrom(typeof(T)) => template.GetComponent(typeof(T)) as T,
            _ => null,
        };
    }

    /// <summary>Forgets registered and loaded resources and restores the default root.</summary>
    internal static void Reset()
    {
        Registered.Clear();
        Loaded.Clear();
        Loading.Clear();
        root = DefaultRoot;
    }

    static EngineObject? Find(string path)
    {
        if (ConfinedPath.ShapeProblem(path) is { } problem)
            return Refuse(path, problem);
        if (Registered.TryGetValue(path, out var builtIn) && EngineObject.IsAlive(builtIn))
            return builtIn;
        if (Loaded.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached))
            return cached;
        if (!Loading.Add(path))
            return Refuse(path, "it is already being loaded, so documents refer to each other in a cycle");
        try
        {
            var loaded = LoadFile(path);
            if (loaded is not null)
                Loaded[path] = loaded;
            return loaded;
        }
        finally
        {
            Loading.Remove(path);
        }
    }

    static EngineObject? LoadFile(string path)
    {
        foreach (var extension in (ReadOnlySpan<string>)[".json", ".txt", ".bytes"])
        {
            if (!ConfinedPath.TryResolve(root, path + extension, out var fullPath, out var problem))
                return Refuse(path, problem);
            if (!File.Exists(fullPath))
                continue;
            try
            {
                return extension switch
                {
                    ".json" => LoadDocument(path, path + extension, File.ReadAllText(fullPath)),
                    ".txt" => new TextAsset(File.ReadAllText(fullPath)) { Name = LastSegment(path) },
                    _ => new TextAsset(File.ReadAllBytes(fullPath)) { Name = LastSegment(path) },
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"Resource '{path}' could not be read from '{fullPath}': {e.Message}");
                return null;
            }
        }
        return null;
    }

    static EngineObject? LoadDocument(string path, string documentName, string text)
    {
        try
        {
            var document = ObjectDocument.Parse(text, documentName);
            if (document.Objects.Count > 0 && document.RootCount != 1)
                throw new DocumentException(documentName, null, null, $"a template has exactly one root object, this one has {document.RootCount}");
            if (document.Objects.Count == 0 && document.Assets.Count == 0)
                throw new DocumentException(documentName, null, null, "the document lists no objects and no assets");
            var built = document.BuildWithAssets();
            if (built.Roots.Count == 1)
                return built.Roots[0];
            var asset = built.Assets[0];
            if (asset.Name.Length == 0)
                asset.Name = LastSegment(path);
            return asset;
        }
        catch (DocumentException e)
        {
            PlatformLog.Error($"Resource '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }

    static EngineObject? Refuse(string path, string problem)
    {
        PlatformLog.Warning($"Resource '{ConfinedPath.Printable(path)}' not loaded: {problem}.");
        return null;
    }

    static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
