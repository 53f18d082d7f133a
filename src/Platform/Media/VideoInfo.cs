namespace Platform.Media;

/// <summary>The size, frame rate and frame count (0 when the file does not say) of a file's first video stream.</summary>
readonly record struct VideoInfo(int Width, int Height, double FramesPerSecond, long FrameCount = 0);
