using System.Text.Json;

namespace App;

/// <summary>
/// The build settings of the client, read from a JSON file such as:
/// <code>{ "title": "...", "width": 1280, "height": 720, "targetFrameRate": 30,
///   "resources": "Resources", "scenes": [ { "name": "launcher", "document": "Scenes/launcher.json" } ] }</code>
/// Relative paths are relative to the settings file's folder.
/// </summary>
sealed class AppSettings
{
    public string Title { get; init; } = "Game";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int TargetFrameRate { get; init; } = 30;

    public string Resources { get; init; } = "Resources";

    public List<SceneEntry> Scenes { get; init; } = [];

    public sealed class SceneEntry
    {
        public string Name { get; init; } = "";

        public string Document { get; init; } = "";
    }

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static AppSettings Load(string path)
    {
        AppSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppStartException($"Cannot read the settings file '{path}': {e.Message}");
        }
        catch (JsonException e)
        {
            throw new AppStartException($"The settings file '{path}' is not valid: {e.Message}");
        }
        if (settings is null)
            throw new AppStartException($"The settings file '{path}' is empty.");
        settings.Check(path);
        return settings;
    }

    void Check(string path)
    {
        if (Width < 1 || Height < 1)
            throw new AppStartException($"The settings file '{path}' asks for a {Width}x{Height} window; both sizes must be at least 1.");
        if (Scenes.Count == 0)
            throw new AppStartException($"The settings file '{path}' lists no scenes; the first one starts the game.");
        foreach (var scene in Scenes)
        {
            if (string.IsNullOrWhiteSpace(scene.Name) || string.IsNullOrWhiteSpace(scene.Document))
                throw new AppStartException($"The settings file '{path}' has a scene without a name or document.");
        }
    }
}
