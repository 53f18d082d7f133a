namespace Platform.Content;

/// <summary>Which assets a bundle's provider loads along with the bundle.</summary>
public enum AssetLoadMode
{
    RequestedAssetAndDependencies,
    AllPackedAssetsAndDependencies,
}
