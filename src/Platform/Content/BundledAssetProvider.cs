using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Provides an asset by name (the transformed internal id) from the bundles its location depends on:
/// a text asset, or the object document of a scene. When the location carries a SHA-256, the asset's
/// bytes are checked against it before anything is made of them, each time it is provided.
/// </summary>
public sealed class BundledAssetProvider : ResourceProviderBase
{
    public const string Id = "Platform.Content.BundledAssetProvider";

    public override string ProviderId => Id;

    public override Type GetDefaultType(ResourceLocation location) =>
        location.ResourceKind == ResourceKind.Scene ? typeof(string) : typeof(TextAsset);

    public override void Provide(ProvideHandle handle)
    {
        var name = handle.TransformedInternalId;
        foreach (var dependency in handle.DependencyResults)
        {
            var bundle = dependency switch
            {
                IAssetBundleResource resource => resource.GetAssetBundle(),
                AssetBundle direct => direct,
                _ => null,
            };
            if (!EngineObject.IsAlive(bundle) || !bundle.Contains(name))
                continue;
            if (handle.Location.Sha256 is { } expected && bundle.Sha256Of(name) is { } actual && actual != expected)
            {
                handle.Complete<object?>(null, false, new RemoteProviderException(
                    $"The {handle.Location.ResourceKind} '{name}' in the bundle '{bundle.Name}' does not match its catalog: its SHA-256 is {actual}, {expected} was expected.", handle.Location));
                return;
            }
            object? asset = handle.Location.ResourceKind == ResourceKind.Scene ? bundle.ReadSceneDocument(name) : bundle.LoadAsset(name);
            if (asset is not null)
            {
                handle.Complete(asset, true, null);
                return;
            }
        }
        handle.Complete<object?>(null, false, new RemoteProviderException($"No bundle of '{handle.Location.PrimaryKey}' holds the {handle.Location.ResourceKind} '{name}'.", handle.Location));
    }
}
