using System.Globalization;
using Platform.Content;
using Platform.Core.Logging;
using Platform.Core;

namespace Model;

/// <summary>
/// The provider the game's catalogs name for their bundles: a local copy is loaded from its file, any
/// other is downloaded into persistent data first. Its id is its full type name.
/// </summary>
public class RemoteBundleProvider : ResourceProviderBase
{
    public override void Release(ResourceLocation location, object? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (asset is null)
        {
            PlatformLog.Warning(string.Format(CultureInfo.InvariantCulture, "Releasing null asset bundle from location {0}.  This is an indication that the bundle failed to load.", location));
            return;
        }
        if (asset is AssetBundleResource resource)
            resource.Unload();
    }

    public override Type GetDefaultType(ResourceLocation location) => typeof(IAssetBundleResource);

    public override void Provide(ProvideHandle handle) => new AssetBundleResource().Start(handle);
}
