namespace Platform.Content;

/// <summary>A provider whose id is its full type name.</summary>
public abstract class ResourceProviderBase : IResourceProvider
{
    public virtual string ProviderId => GetType().FullName!;

    public abstract void Provide(ProvideHandle handle);

    public virtual void Release(ResourceLocation location, object? asset)
    {
    }

    public virtual Type GetDefaultType(ResourceLocation location) => typeof(object);
}
