namespace Platform.Content;

/// <summary>A provider's failure to bring a location.</summary>
public class RemoteProviderException : Exception
{
    public RemoteProviderException(string message, ResourceLocation? location, Exception? inner = null)
        : base(message, inner)
    {
        Location = location;
    }

    public ResourceLocation? Location { get; }
}
