using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// What the engine asks of the graphics hardware. Every call is made on the main thread; draws go into
/// the target bound last. Texture and program ids are the device's own; 0 means none.
/// </summary>
interface IGraphicsDevice
{
    /// <summary>True when the device can render into textures and run full-screen passes.</summary>
    bool SupportsImageEffects { get; }

    /// <summary>True when the device really draws (a null device only counts).</summary>
    bool IsReal { get; }

    uint CreateTexture(int width, int height, ReadOnlySpan<byte> rgbaTopDown);

    void DeleteTexture(uint texture);

    /// <summary>Replaces all pixels of a texture of the given size; rows bottom-up, as the device stores them.</summary>
    void UpdateTexture(uint texture, int width, int height, ReadOnlySpan<byte> rgbaBottomUp);

    void SetSampling(uint texture, FilterMode filter, TextureWrapMode wrap);

    DeviceTarget CreateTarget(int width, int height, int depth);

    void DeleteTarget(DeviceTarget target);

    /// <summary>
    /// Binds a target of the given size, viewport to the given pixel rectangle (origin top-left); quads
    /// then give their corners in the pixel space <paramref name="pixelSpace"/>, which the viewport shows.
    /// Clears stay inside the viewport.
    /// </summary>
    void BindTarget(DeviceTarget target, int width, int height, RectInt viewport, RectInt pixelSpace);

    void Clear(Color color, bool clearColor, bool clearDepth);

    /// <summary>Compiles a program; null with the compiler's complaint when it does not compile.</summary>
    DeviceProgram? CompileProgram(string vertexSource, string fragmentSource, out string? problem);

    void DeleteProgram(DeviceProgram program);

    void UseProgram(DeviceProgram? program);

    void SetFloat(DeviceProgram program, int location, float value);

    void SetVector(DeviceProgram program, int location, Vector4 value);

    void SetMatrix(DeviceProgram program, int location, Matrix4x4 value);

    void SetTexture(DeviceProgram program, int location, uint texture);

    /// <summary>Adds a quad to the batch; quads with the same program and blend are drawn together.</summary>
    void Draw(in QuadDraw quad);

    /// <summary>
    /// Draws one sub-mesh at once with its own render state; the matrix takes the mesh's space to clip
    /// space. Vertex colours tint the texture; afterwards quads draw in pixel space again.
    /// </summary>
    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 objectToClip, uint texture, bool textureBottomUp, RenderState state);

    /// <summary>Draws everything batched; drawing outside the device (Raylib's own text) needs this before and after.</summary>
    void Flush();

    byte[] ReadPixels(DeviceTarget target, int width, int height);
}
