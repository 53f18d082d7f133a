using Platform.Content;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Tests.Content;

/// <summary>
/// The launcher's way of resolving bundles, reduced for tests: a copy in persistent data, else the
/// built-in copy, else the patch server; keys that are not plain relative paths stay unresolved.
/// </summary>
static class ContentTestTransform
{
    public static string SavePath(ResourceLocation location) =>
        Path.Combine(Application.PersistentDataPath, "Android", location.PrimaryKey);

    public static Func<ResourceLocation, string> For(string patchUrl) => location =>
    {
        if (location.ResourceKind != ResourceKind.Bundle)
            return location.InternalId;
        if (ConfinedPath.ShapeProblem(location.PrimaryKey) is not null)
            return location.PrimaryKey;
        var saved = SavePath(location);
        if (File.Exists(saved))
            return saved;
        var builtIn = Path.Combine(ContentPaths.RuntimePath, "Android", location.PrimaryKey);
        if (File.Exists(builtIn))
            return builtIn;
        return patchUrl + "Android/" + location.PrimaryKey;
    };
}
