/*
 * Picks one of two ways to bring the bytes, judging by the transformed id. A remote id starts a
 * TextDataRequest, and the handle is completed by its Completed event or by a synchronous wait,
 * whichever comes first. A local id is resolved, read and completed before Provide returns.
 */
namespace Platform.Content;

/// <summary>
/// Provides the bytes of a catalog or hash file: by GET for an absolute http or https id, else from a
/// local file inside built-in content or persistent data.
/// </summary>
public sealed class TextDataProvider : ResourceProviderBase
{
    public const string Id = "Platform.Content.TextDataProvider";

    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public override string ProviderId => Id;

    public override Type GetDefaultType(ResourceLocation location) => typeof(byte[]);

    public override void Provide(ProvideHandle handle)
    {
        var id = handle.TransformedInternalId;
        if (!ContentPaths.IsRemote(id))
        {
            ProvideLocal(handle, id);
            return;
        }
        var request = new TextDataRequest(id, Timeout);
        // Shared by the event and the wait callback. Both run on the main thread, so a plain flag
        // is enough.
        var completed = false;
        bool Complete()
        {
            if (completed)
                return true;
            // Set before the handle is completed, so a waiter that waits on this request again
            // gets true without a second completion.
            completed = true;
            if (request.Bytes is { } bytes)
                handle.Complete(bytes, true, null);
            else
                handle.Complete<byte[]?>(null, false, new RemoteProviderException($"'{id}' could not be fetched: {request.Error}.", handle.Location));
            return true;
        }
        handle.SetWaitForCompletionCallback(() =>
        {
            // Waits for the pool task, not for Completed: that event is raised by the main thread,
            // which is blocked here. When the event comes later, the flag makes it do nothing.
            request.Wait();
            return Complete();
        });
        request.Completed += _ => Complete();
    }

    static void ProvideLocal(ProvideHandle handle, string id)
    {
        if (!ContentPaths.TryResolveLocal(id, out var path, out var problem))
        {
            handle.Complete<byte[]?>(null, false, new RemoteProviderException($"The path '{Core.ConfinedPath.Printable(id)}' is refused: {problem}.", handle.Location));
            return;
        }
        try
        {
            handle.Complete(File.ReadAllBytes(path), true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other exception types are not turned into a failed result; they leave Provide.
            handle.Complete<byte[]?>(null, false, new RemoteProviderException($"'{path}' could not be read: {e.Message}", handle.Location, e));
        }
    }
}
