namespace Platform.Content;

/// <summary>What a bundle provider hands back: the bundle, loaded on first request when it is not yet.</summary>
public interface IAssetBundleResource
{
    AssetBundle? GetAssetBundle();
}
