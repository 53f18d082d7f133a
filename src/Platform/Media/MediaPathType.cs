namespace Platform.Media;

/// <summary>Where a media path given to a player is looked up.</summary>
public enum MediaPathType
{
    /// <summary>The path is a full path of a local file, used as it is.</summary>
    AbsolutePath,

    /// <summary>
    /// The path lies inside the app-package folder: relative to it, or a full path that points into it.
    /// Anything that leads out of the folder is refused.
    /// </summary>
    RelativeToPackageFolder,
}
