namespace Platform.Media;

/// <summary>One decoded frame: its RGBA pixels (rows bottom-up) and its position counted over every loop.</summary>
readonly record struct DecodedFrame(byte[] Pixels, long Index);
