/// <summary>Resource path prefixes; assignable so that game code can move its resources.</summary>
public static class EngineConsts
{
    public static string UIWindowPath = "UI/Window/";

    /// <summary>Not used by the framework itself.</summary>
    public static string UIWidgetPath = "UI/Widget/";

    /// <summary>Not used by the framework itself.</summary>
    public static string DataPath = "Data/";

    /// <summary>Prefix of the local windows, loaded for window names that contain "UI_".</summary>
    public static string UILoginPath = "LocalUI/LocalPrefab/";
}
