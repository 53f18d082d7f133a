namespace Platform.Media;

/// <summary>What a player tells its listeners about.</summary>
public enum MediaPlayerEventType
{
    /// <summary>The first frame of the opened media is in the player's texture.</summary>
    FirstFrameReady,

    /// <summary>A media that does not loop has shown its last frame.</summary>
    FinishedPlaying,

    /// <summary>The media could not be opened or decoded; the error code says why.</summary>
    Error,
}
