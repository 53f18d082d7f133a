namespace Platform.Media;

/// <summary>
/// The listeners of a player's events, called on the main thread in the order they were added. The
/// list is copied on change, so raising an event allocates nothing and listeners may add or remove
/// listeners while they run.
/// </summary>
public sealed class MediaPlayerEvent
{
    Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode> listener)
    {
        var index = Array.IndexOf(listeners, listener);
        if (index < 0)
            return;
        var next = new Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke(MediaPlayer player, MediaPlayerEventType eventType, MediaErrorCode errorCode)
    {
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](player, eventType, errorCode);
            }
            catch (Exception e)
            {
                Core.Runtime.LogException($"A listener of {eventType} on media player '{player.Name}'", e);
            }
        }
    }
}
