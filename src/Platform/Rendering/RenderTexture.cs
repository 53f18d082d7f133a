using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// An image that cameras and full-screen passes draw into. Storage is made on first use (or by
/// <see cref="Create"/>) and freed by <see cref="Release"/> or destruction.
/// </summary>
public sealed class RenderTexture : Texture
{
    DeviceTarget target;
    int createdFor = -1;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        Runtime.CheckMainThread();
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture must be at least 1x1, not {width}x{height}.");
        if (depth is not (0 or 16 or 24))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "A render texture's depth buffer has 0, 16 or 24 bits.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public bool IsCreated => createdFor == Graphics.DeviceGeneration && (target.Framebuffer != 0 || target.Texture != 0);

    /// <summary>True while the texture is handed out by the temporary pool.</summary>
    internal bool IsTemporaryInUse { get; set; }

    internal override uint DeviceTexture => EnsureCreated().Texture;

    internal override bool BottomUp => true;

    internal DeviceTarget Target => EnsureCreated();

    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        RenderTexturePool.Shared.Get(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Shared.Return(texture);

    public void Create() => EnsureCreated();

    /// <summary>Frees the storage; the texture can be used again and makes new storage then.</summary>
    public void Release()
    {
        if (!IsCreated)
            return;
        Graphics.Device.DeleteTarget(target);
        target = default;
    }

    /// <summary>The pixels as RGBA bytes, rows top-down.</summary>
    public byte[] ReadPixels()
    {
        Runtime.CheckMainThread();
        return Graphics.Device.ReadPixels(Target, Width, Height);
    }

    internal override void DestroyNow()
    {
        base.DestroyNow();
        Release();
    }

    DeviceTarget EnsureCreated()
    {
        if (!IsCreated && IsAlive(this))
        {
            target = Graphics.Device.CreateTarget(Width, Height, Depth);
            createdFor = Graphics.DeviceGeneration;
            ApplySamplingAfterCreate();
        }
        return target;
    }
}
