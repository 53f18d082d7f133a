namespace Halvo.ReportLogic;

/// <summary>
/// Build settings of the attribution service. The developer key belongs to the build, not to the code:
/// a build that ships with another key sets it here before the reporting set-up runs.
/// </summary>
public static class AttributionSettings
{
    const string DefaultDeveloperKey = "hQ7rVx2mKp9LwT4nZc8bJd";

    static volatile string developerKey = DefaultDeveloperKey;

    /// <summary>The key every edition uses; an empty key makes the attribution reporter refuse to start.</summary>
    public static string DeveloperKey
    {
        get => developerKey;
        set => developerKey = value ?? throw new ArgumentNullException(nameof(value), "The attribution developer key cannot be null; use an empty key to switch attribution off.");
    }
}
