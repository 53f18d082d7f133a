/*
 * Resolves a location's id to a confined local path, starts an asynchronous load and reports one
 * result through the handle. The request's Completed event and a caller that waits both end in the
 * same local function, whichever comes first. The resource handed over keeps the bundle until
 * Release unloads it.
 */
namespace Platform.Content;

/// <summary>
/// Provides bundles from local files only: a relative id lies under built-in content, a full path
/// must lie inside built-in content or persistent data.
/// </summary>
public sealed class LocalBundleProvider : ResourceProviderBase
{
    public const string Id = "Platform.Content.LocalBundleProvider";

    public override string ProviderId => Id;

    public override Type GetDefaultType(ResourceLocation location) => typeof(IAssetBundleResource);

    public override void Provide(ProvideHandle handle)
    {
        var id = handle.TransformedInternalId;
        if (!ContentPaths.TryResolveLocal(id, out var path, out var problem))
        {
            handle.Complete<LocalBundleResource?>(null, false, new RemoteProviderException($"The bundle path '{Core.ConfinedPath.Printable(id)}' is refused: {problem}.", handle.Location));
            return;
        }
        var request = AssetBundle.LoadFromFileAsync(path);
        var resource = new LocalBundleResource(request);
        var completed = false;
        bool Complete()
        {
            if (completed)
                return true;
            // Set before the bundle is read: that read can finish the load, and a Completed event
            // raised meanwhile must find the guard closed.
            completed = true;
            if (resource.GetAssetBundle() is null)
                handle.Complete<LocalBundleResource?>(null, false, new RemoteProviderException($"The file '{path}' is not a sound bundle: {resource.Error}.", handle.Location));
            else
                handle.Complete(resource, true, null);
            return true;
        }
        handle.SetProgressCallback(() => request.Progress);
        handle.SetWaitForCompletionCallback(Complete);
        request.Completed += _ => Complete();
    }

    public override void Release(ResourceLocation location, object? asset)
    {
        // Null from a failed load does not match, so nothing is unloaded.
        if (asset is LocalBundleResource resource)
            resource.Unload();
    }
}
