namespace Platform.Content;

/// <summary>A provider's view of one provide request: the location, its dependencies' results and the completion.</summary>
public readonly struct ProvideHandle
{
    readonly ProvidedResource resource;

    internal ProvideHandle(ProvidedResource resource)
    {
        this.resource = resource;
    }

    public ResourceLocation Location => resource.Location;

    /// <summary>The location's internal id after the transform hook.</summary>
    public string TransformedInternalId => resource.TransformedId;

    /// <summary>The results of the location's dependencies, in their order (null for a failed one).</summary>
    public IReadOnlyList<object?> DependencyResults => [.. resource.Dependencies.Select(d => d.Result)];

    /// <summary>False once every operation that wanted this resource has released it.</summary>
    public bool IsWanted => !resource.Released;

    public void SetProgressCallback(Func<float> callback) => resource.Progress = callback;

    public void SetDownloadStatusCallback(Func<DownloadStatus> callback) => resource.DownloadStatusCallback = callback;

    /// <summary>Called when a caller waits synchronously; returns whether the request is complete now.</summary>
    public void SetWaitForCompletionCallback(Func<bool> callback) => resource.WaitForCompletion = callback;

    /// <summary>
    /// Completes the request once on the main thread; later calls are ignored. A success that arrives
    /// after the resource was released is handed straight back to the provider.
    /// </summary>
    public void Complete<T>(T result, bool succeeded, Exception? exception)
    {
        Core.Runtime.CheckMainThread();
        ContentSystem.CompleteResource(resource, result, succeeded, exception);
    }
}
