using Platform.Core;

namespace Platform.Content;

/// <summary>The load of every asset of a bundle.</summary>
public sealed class BundleAssetsRequest : AsyncOperation
{
    internal BundleAssetsRequest(IReadOnlyList<TextAsset> assets)
    {
        AllAssets = assets;
        Finish();
    }

    public IReadOnlyList<TextAsset> AllAssets { get; }
}
