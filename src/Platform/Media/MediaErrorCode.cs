namespace Platform.Media;

/// <summary>Why a player failed; its name is what logs show.</summary>
public enum MediaErrorCode
{
    None,

    /// <summary>No file exists at the resolved path.</summary>
    FileNotFound,

    /// <summary>The path was refused before any file was looked at (it leads out of its folder, say).</summary>
    PathNotAllowed,

    /// <summary>The decoding programs (ffmpeg, ffprobe) could not be started.</summary>
    DecoderMissing,

    /// <summary>The file was found but holds no video that could be decoded.</summary>
    DecodeFailed,
}
