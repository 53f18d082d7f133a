namespace Platform.Rendering;

/// <summary>Pixel formats of render textures.</summary>
public enum RenderTextureFormat
{
    /// <summary>Eight bits per channel, red, green, blue, alpha.</summary>
    ARGB32,

    /// <summary>Whatever the device uses for its screen; here the same as <see cref="ARGB32"/>.</summary>
    Default,
}
