using System.Text.Json;

namespace App;

/// <summary>
/// The build settings of the client, read from a JSON file such as:
/// <code>{ "title": "...", "width": 1280, "height": 720, "targetFrameRate": 30,
///   "resources": "Resources", "package": "package",
///   "infoServerUrl": "https://info.example.com/serverinfo", "serverTag": "ProdLive",
///   "scenes": [ { "name": "launcher", "document": "Scenes/launcher.json" } ] }</code>
/// Relative paths are relative to the settings file's folder. Without a server tag the client asks for
/// the tag built into the launcher.
/// </summary>
sealed class AppSettings
{
    public string Title { get; init; } = "Game";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int TargetFrameRate { get; init; } = 30;

    public string Resources { get; init; } = "Resources";

    /// <summary>The app package: built-in content ("aa/"), code-module metadata ("allDll/") and the intro videos.</summary>
    public string Package { get; init; } = "package";

    /// <summary>Base of every info-server query: an absolute http or https URL; a trailing '/' is dropped.</summary>
    public string InfoServerUrl { get; init; } = "";

    public string? ServerTag { get; init; }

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
        CheckInfoServerUrl(InfoServerUrl, $"The settings file '{path}'");
        if (ServerTag is not null)
            CheckServerTag(ServerTag, $"The settings file '{path}'");
        foreach (var scene in Scenes)
        {
            if (string.IsNullOrWhiteSpace(scene.Name) || string.IsNullOrWhiteSpace(scene.Document))
                throw new AppStartException($"The settings file '{path}' has a scene without a name or document.");
        }
    }

    /// <summary>The URL without a trailing '/', or a refusal naming <paramref name="source"/>.</summary>
    public static string CheckInfoServerUrl(string url, string source)
    {
        if (string.IsNullOrWhiteSpace(url))
            throw new AppStartException($"{source} names no info-server URL (\"infoServerUrl\"); the client cannot ask for its settings without one.");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new AppStartException($"{source} gives the info-server URL '{url}', which is not an absolute http or https URL without query.");
        return url.TrimEnd('/');
    }

    public static string CheckServerTag(string tag, string source)
    {
        if (tag.Length == 0 || tag.Any(char.IsControl) || tag.Trim() != tag)
            throw new AppStartException($"{source} gives the server tag '{tag}', which is empty or holds control characters or surrounding blanks.");
        return tag;
    }
}
