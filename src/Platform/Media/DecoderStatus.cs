namespace Platform.Media;

/// <summary>
/// A snapshot of a decoding: the video's facts once probed, the failure if any (with what went wrong),
/// whether the last pass through the file has ended, how many frames were decoded in all and how many
/// of them wait to be taken.
/// </summary>
readonly record struct DecoderStatus(VideoInfo? Info, MediaErrorCode Error, string? Problem, bool Ended, long Produced, int Waiting);
