using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Reusable render textures. A texture is handed out only when it is not in use and matches size, depth
/// and format; one destroyed by its borrower is simply forgotten. Textures unused for a few frames are freed.
/// </summary>
public sealed class RenderTexturePool
{
    const int FramesKept = 15;

    readonly List<Entry> free = [];

    public static RenderTexturePool Shared { get; } = new();

    public int FreeCount => free.Count;

    public RenderTexture Get(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        Runtime.CheckMainThread();
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A temporary render texture must be at least 1x1, not {width}x{height}.");
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var texture = free[i].Texture;
            if (!EngineObject.IsAlive(texture))
            {
                free.RemoveAt(i);
                continue;
            }
            if (texture.Width == width && texture.Height == height && texture.Depth == depth && texture.Format == format)
            {
                free.RemoveAt(i);
                texture.IsTemporaryInUse = true;
                return texture;
            }
        }
        return new RenderTexture(width, height, depth, format) { Name = "TempBuffer", IsTemporaryInUse = true };
    }

    /// <summary>Takes a texture back; null, a destroyed texture, or one not handed out here is ignored.</summary>
    public void Return(RenderTexture? texture)
    {
        if (!EngineObject.IsAlive(texture) || !texture.IsTemporaryInUse)
            return;
        texture.IsTemporaryInUse = false;
        free.Add(new Entry(texture, Time.FrameCount));
    }

    /// <summary>Frees textures that no one took for a while; called once per rendered frame.</summary>
    internal void Trim()
    {
        for (var i = free.Count - 1; i >= 0; i--)
        {
            if (Time.FrameCount - free[i].ReturnedFrame <= FramesKept)
                continue;
            EngineObject.DestroyImmediate(free[i].Texture);
            free.RemoveAt(i);
        }
    }

    /// <summary>Forgets every free texture (their device storage belongs to a device that is going away).</summary>
    internal void Clear() => free.Clear();

    readonly record struct Entry(RenderTexture Texture, int ReturnedFrame);
}
