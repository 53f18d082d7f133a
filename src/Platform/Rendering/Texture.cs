using Platform.Core;

namespace Platform.Rendering;

/// <summary>An image on the graphics device.</summary>
public abstract class Texture : EngineObject
{
    FilterMode filterMode = FilterMode.Bilinear;
    TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            filterMode = value;
            ApplySampling();
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            ApplySampling();
        }
    }

    /// <summary>The device's texture id; 0 while the texture has no storage.</summary>
    internal abstract uint DeviceTexture { get; }

    /// <summary>True when the first row in memory is the image's bottom row (everything rendered into).</summary>
    internal abstract bool BottomUp { get; }

    void ApplySampling()
    {
        if (DeviceTexture != 0)
            Graphics.Device.SetSampling(DeviceTexture, filterMode, wrapMode);
    }

    private protected void ApplySamplingAfterCreate() => ApplySampling();
}
