using Platform.Core;

namespace Zarnik;

/// <summary>
/// The one place through which framework code loads a resource by path. Game code may install
/// <see cref="LoadDelegate"/> in place of the built-in resources; what it returns is used as is.
/// </summary>
public static class ResourceManager
{
    public delegate T? ResourceLoadDelegate<T>(string path);

    /// <summary>The installed loader, or null to load from the built-in resources.</summary>
    public static ResourceLoadDelegate<EngineObject>? LoadDelegate;

    /// <summary>
    /// A ready-to-use object: the installed loader's result when it is a T, or else a new clone of the
    /// built-in resource, never the resource itself; null when there is none of type T.
    /// </summary>
    public static T? Load<T>(string path)
        where T : EngineObject
    {
        if (LoadDelegate is { } loader)
            return loader(path) as T;
        var asset = LoadAsset<T>(path);
        return asset is null ? null : EngineObject.Instantiate(asset);
    }

    /// <summary>The built-in resource itself, as loaded; the installed loader is not consulted.</summary>
    public static T? LoadAsset<T>(string path)
        where T : EngineObject => Resources.Load<T>(path);
}
