namespace Platform.Content;

/// <summary>Brings the resources of locations that name it by <see cref="ProviderId"/>.</summary>
public interface IResourceProvider
{
    string ProviderId { get; }

    /// <summary>Starts providing; the provider completes the handle once, now or later, on the main thread.</summary>
    void Provide(ProvideHandle handle);

    /// <summary>Gives up a resource this provider brought (null when providing failed).</summary>
    void Release(ResourceLocation location, object? asset);

    Type GetDefaultType(ResourceLocation location);
}
