namespace Platform.Content;

/// <summary>A bundle read from a local file by <see cref="LocalBundleProvider"/>.</summary>
public sealed class LocalBundleResource : IAssetBundleResource
{
    readonly BundleLoadRequest request;

    internal LocalBundleResource(BundleLoadRequest request)
    {
        this.request = request;
    }

    /// <summary>The bundle; reading it before the load is done finishes the load now.</summary>
    public AssetBundle? GetAssetBundle() => request.AssetBundle;

    internal string? Error => request.Error;

    public void Unload() => request.AssetBundle?.Unload(unloadAllLoadedObjects: true);
}
