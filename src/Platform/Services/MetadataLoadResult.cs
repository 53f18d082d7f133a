namespace Platform.Services;

/// <summary>The outcome of handing supplementary metadata to the runtime.</summary>
public enum MetadataLoadResult
{
    Ok,

    /// <summary>The bytes are not a managed module with an assembly manifest.</summary>
    BadImage,

    /// <summary>Metadata for a module of the same name was given before.</summary>
    AlreadyLoaded,
}
