namespace Platform.Rendering;

/// <summary>A device framebuffer and its colour texture (and depth buffer, when it has one).</summary>
readonly record struct DeviceTarget(uint Framebuffer, uint Texture, uint DepthBuffer);
