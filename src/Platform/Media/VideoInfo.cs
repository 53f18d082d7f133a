namespace Platform.Media;

/// <summary>The size and frame rate of a file's first video stream.</summary>
readonly record struct VideoInfo(int Width, int Height, double FramesPerSecond);
