using System.Reflection;

namespace Demo;

/// <summary>
/// The launcher's own module lists, read from the launcher's assembly, so that the content packs
/// exactly the metadata images the launcher will ask for.
/// </summary>
public static class LauncherLists
{
    public const string ListType = "HotList";
    public const string MetadataList = "PreHotNames";

    /// <summary>The file names of the modules whose metadata the launcher reads from the app package; empty when the launcher has no such list.</summary>
    public static IReadOnlyList<string> MetadataModules()
    {
        var type = typeof(HotMain).Assembly.GetType(ListType, throwOnError: false);
        const BindingFlags Static = BindingFlags.Public | BindingFlags.Static;
        var value = type?.GetField(MetadataList, Static)?.GetValue(null) ?? type?.GetProperty(MetadataList, Static)?.GetValue(null);
        return value is IEnumerable<string> names ? [.. names] : [];
    }
}
