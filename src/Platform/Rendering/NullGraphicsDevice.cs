/*
 * Stands in for graphics hardware by handing out ids and keeping just enough state to describe a
 * draw. BindTarget and UseProgram remember the current framebuffer and program, and Draw and
 * DrawMesh pair them with the texture they are given, so both must be called before the draw they
 * should apply to.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A device without hardware for headless runs: everything succeeds, nothing is drawn, read-back gives
/// transparent black. It counts draws and can record them for tests.
/// </summary>
sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// One counter serves textures, targets and programs, raised before use, so ids start at 1 and
    /// 0 keeps meaning none.
    /// </summary>
    uint nextId;
    uint boundFramebuffer;

    public bool SupportsImageEffects { get; set; } = true;

    public bool IsReal => false;

    public long DrawCount { get; private set; }

    /// <summary>When set, each draw is added as (target framebuffer, texture, program id).</summary>
    public List<(uint Target, uint Texture, uint Program)>? Recorded { get; set; }

    uint currentProgram;

    public uint CreateTexture(int width, int height, ReadOnlySpan<byte> rgbaTopDown) => ++nextId;

    public void UpdateTexture(uint texture, int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
    }

    public void DeleteTexture(uint texture)
    {
    }

    public void SetSampling(uint texture, FilterMode filter, TextureWrapMode wrap)
    {
    }

    /// <summary>
    /// Arguments run left to right: on a fresh device with depth 24 the ids are 1, 2 and 3; with
    /// depth 0 the last is 0 and no id is spent.
    /// </summary>
    public DeviceTarget CreateTarget(int width, int height, int depth) => new(++nextId, ++nextId, depth > 0 ? ++nextId : 0);

    public void DeleteTarget(DeviceTarget target)
    {
    }

    public void BindTarget(DeviceTarget target, int width, int height, RectInt viewport, RectInt pixelSpace) => boundFramebuffer = target.Framebuffer;

    public void Clear(Color color, bool clearColor, bool clearDepth)
    {
    }

    public DeviceProgram? CompileProgram(string vertexSource, string fragmentSource, out string? problem)
    {
        problem = null;
        // Each lookup answers -1, which Material.Upload treats as an absent uniform and skips.
        return new DeviceProgram(++nextId, null, static (_, _) => -1);
    }

    public void DeleteProgram(DeviceProgram program)
    {
    }

    public void UseProgram(DeviceProgram? program) => currentProgram = program?.Id ?? 0;

    public void SetFloat(DeviceProgram program, int location, float value)
    {
    }

    public void SetVector(DeviceProgram program, int location, Vector4 value)
    {
    }

    public void SetMatrix(DeviceProgram program, int location, Matrix4x4 value)
    {
    }

    public void SetTexture(DeviceProgram program, int location, uint texture)
    {
    }

    public void Draw(in QuadDraw quad)
    {
        // Counts single quads, not batches, whether or not Recorded is set.
        DrawCount++;
        Recorded?.Add((boundFramebuffer, quad.Texture, currentProgram));
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 objectToClip, uint texture, bool textureBottomUp, RenderState state)
    {
        DrawCount++;
        Recorded?.Add((boundFramebuffer, texture, currentProgram));
    }

    public void Flush()
    {
    }

    /// <summary>
    /// Four bytes per pixel, so 2x3 gives 24 zero bytes.
    /// </summary>
    public byte[] ReadPixels(DeviceTarget target, int width, int height) => new byte[width * height * 4];
}
