using Platform.Core.Host;
using Platform.Core;

namespace App;

/// <summary>
/// The build settings a shipped client is made with — the info server, the server tag and the app
/// package — from the settings file, each overridable on the command line.
/// </summary>
sealed record ClientBuild(string InfoServerUrl, string? ServerTag, string PackagePath)
{
    /// <summary>The resource the launcher reads the server tag from when no tag file overrides it.</summary>
    public const string ServerTagResource = "serverTag";

    public static ClientBuild Resolve(AppSettings settings, AppOptions options, string baseFolder)
    {
        var url = options.InfoServerUrl is { } givenUrl ? AppSettings.CheckInfoServerUrl(givenUrl, "--info-url") : settings.InfoServerUrl.TrimEnd('/');
        var tag = options.ServerTag is { } givenTag ? AppSettings.CheckServerTag(givenTag, "--server-tag") : settings.ServerTag;
        var package = Path.GetFullPath(options.PackagePath ?? Path.Combine(baseFolder, settings.Package));
        if (options.PackagePath is not null && !Directory.Exists(package))
        {
            throw new AppStartException(File.Exists(package)
                ? $"The package folder '{package}' (--package) is a file, not a folder."
                : $"The package folder '{package}' (--package) does not exist.");
        }
        return new ClientBuild(url, tag, package);
    }

    /// <summary>Publishes the settings to the launcher and the platform; after the engine is reset, before scene 0 loads.</summary>
    public void Apply()
    {
        InfoServer.URL = InfoServerUrl;
        if (ServerTag is not null)
            Resources.Register(ServerTagResource, new TextAsset(ServerTag));
        Application.PackagePath = PackagePath;
    }
}
