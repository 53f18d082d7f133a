namespace Platform.Services;

/// <summary>How supplementary metadata must relate to the module compiled into the app.</summary>
public enum MetadataMode
{
    /// <summary>The metadata describes exactly the compiled module.</summary>
    Consistent,

    /// <summary>The metadata may describe more than the compiled module holds.</summary>
    SuperSet,
}
