using System.Numerics;
using Raylib_cs;
using PlatformColor = Platform.Core.Color;
using RaylibShader = Raylib_cs.Shader;

namespace Platform.Rendering;

/// <summary>
/// The OpenGL 3.3 device over rlgl. rlgl batches vertices and applies state lazily, so the batch is
/// flushed before every state change and after every draw; its texture modes do not nest, so targets
/// are bound here directly and the engine keeps its own stack of them.
/// </summary>
sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    // What the quads batched since the last flush were drawn with; a quad with the same state joins them.
    bool batchOpen;
    uint batchProgram;
    BlendMode batchBlend;
    uint currentProgram;
    RectInt viewport;
    RectInt pixelSpace;
    int targetWidth;
    int targetHeight;

    // rlgl forgets extra texture bindings at every batch it draws, so they are kept here and bound again
    // at the start of each batch of the program they were set for.
    readonly List<(int Location, uint Texture)> extraTextures = [];

    public bool SupportsImageEffects => true;

    public bool IsReal => true;

    public uint CreateTexture(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        fixed (byte* pixels = rgbaTopDown)
            return Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    public void DeleteTexture(uint texture)
    {
        Flush();
        Rlgl.UnloadTexture(texture);
    }

    public void UpdateTexture(uint texture, int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        // Quads batched earlier may still sample the old pixels.
        Flush();
        fixed (byte* pixels = rgbaBottomUp)
            Rlgl.UpdateTexture(texture, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, pixels);
    }

    public void SetSampling(uint texture, FilterMode filter, TextureWrapMode wrap)
    {
        Flush();
        var glFilter = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, glFilter);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, glFilter);
        var glWrap = wrap == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, glWrap);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, glWrap);
    }

    public DeviceTarget CreateTarget(int width, int height, int depth)
    {
        Flush();
        var framebuffer = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depthBuffer = 0;
        if (depth > 0)
        {
            depthBuffer = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(framebuffer, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            throw new InvalidOperationException($"The device cannot make a {width}x{height} render target (depth {depth}).");
        }
        Rlgl.DisableFramebuffer();
        return new DeviceTarget(framebuffer, texture, depthBuffer);
    }

    public void DeleteTarget(DeviceTarget target)
    {
        Flush();
        // Unloading a framebuffer also frees the textures and buffers attached to it.
        Rlgl.UnloadFramebuffer(target.Framebuffer);
    }

    public void BindTarget(DeviceTarget target, int width, int height, RectInt viewport, RectInt pixelSpace)
    {
        Flush();
        if (target.Framebuffer == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(target.Framebuffer);
        // GL counts viewport rows from the bottom; ours count from the top.
        Rlgl.Viewport(viewport.X, height - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        this.viewport = viewport;
        this.pixelSpace = pixelSpace;
        targetWidth = width;
        targetHeight = height;
        LoadPixelSpace();
    }

    void LoadPixelSpace()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(pixelSpace.X, pixelSpace.X + pixelSpace.Width, pixelSpace.Y + pixelSpace.Height, pixelSpace.Y, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Clear(PlatformColor color, bool clearColor, bool clearDepth)
    {
        if (!clearColor && !clearDepth)
            return;
        Flush();
        // GL clears the whole target whatever the viewport; the scissor keeps the clear inside it.
        var partial = viewport.X > 0 || viewport.Y > 0 || viewport.Width < targetWidth || viewport.Height < targetHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(viewport.X, targetHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        }
        if (clearColor)
        {
            Rlgl.ClearColor(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // rlgl clears colour and depth together; masking colour writes keeps the colour.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        if (partial)
            Rlgl.DisableScissorTest();
    }

    public DeviceProgram? CompileProgram(string vertexSource, string fragmentSource, out string? problem)
    {
        Flush();
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            problem = "the program did not compile or link (the GL log has the details)";
            return null;
        }
        problem = null;
        return new DeviceProgram(shader.Id, shader, static (id, name) => Locate(id, name));
    }

    public void DeleteProgram(DeviceProgram program)
    {
        Flush();
        if (program.Native is RaylibShader shader)
            Raylib.UnloadShader(shader);
    }

    public void UseProgram(DeviceProgram? program)
    {
        var id = program?.Id ?? 0;
        if (batchOpen && id == currentProgram)
            return;
        Flush();
        if (id != currentProgram)
            extraTextures.Clear();
        currentProgram = id;
        if (program?.Native is RaylibShader shader)
            Rlgl.SetShader(shader.Id, shader.Locs);
        else
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    public void SetFloat(DeviceProgram program, int location, float value)
    {
        if (location < 0)
            return;
        Flush();
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public void SetVector(DeviceProgram program, int location, Vector4 value)
    {
        if (location < 0)
            return;
        Flush();
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetMatrix(DeviceProgram program, int location, Matrix4x4 value)
    {
        if (location < 0)
            return;
        Flush();
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(location, value);
    }

    public void SetTexture(DeviceProgram program, int location, uint texture)
    {
        if (location < 0)
            return;
        // Quads batched before this call keep the textures they were drawn with.
        Flush();
        for (var i = 0; i < extraTextures.Count; i++)
        {
            if (extraTextures[i].Location == location)
            {
                extraTextures[i] = (location, texture);
                return;
            }
        }
        extraTextures.Add((location, texture));
    }

    void BindExtraTextures()
    {
        if (extraTextures.Count == 0 || currentProgram == 0)
            return;
        Rlgl.EnableShader(currentProgram);
        for (var i = 0; i < extraTextures.Count; i++)
            Rlgl.SetUniformSampler(extraTextures[i].Location, extraTextures[i].Texture);
    }

    /// <summary>Draws what is batched and forgets the batch's state.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        batchOpen = false;
        // Raylib's own drawing (text) expects alpha blending; quads are flat, so depth and culling stay
        // off for them (a mirrored sprite is still drawn), and depth writes on so that clears reach depth.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 objectToClip, uint texture, bool textureBottomUp, RenderState state)
    {
        var indices = mesh.IndexSpan(subMesh);
        if (indices.Length < 3)
            return;
        Flush();
        BindExtraTextures();
        // rlgl multiplies its model-view and projection into the program's "mvp" when the batch is drawn;
        // its matrices are column-vector ones, ours row-vector, hence the transpose.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(objectToClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        ApplyBlend(state.Blend);
        if (state.DepthTest)
            Rlgl.EnableDepthTest();
        if (!state.DepthWrite)
            Rlgl.DisableDepthMask();
        ApplyCull(state.Cull);
        var vertices = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        // rlgl forgets the texture when the draw mode changes, so the texture follows the mode.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // A vertex list shortened after the indices were set drops the triangles that lost a vertex.
            if ((uint)indices[t] >= (uint)vertices.Length || (uint)indices[t + 1] >= (uint)vertices.Length || (uint)indices[t + 2] >= (uint)vertices.Length)
                continue;
            for (var k = 0; k < 3; k++)
            {
                var i = indices[t + k];
                var color = i < colors.Length ? colors[i] : PlatformColor.White;
                var coordinate = i < uv.Length ? uv[i] : Vector2.Zero;
                Rlgl.Color4f(color.R, color.G, color.B, color.A);
                // Mesh coordinates count from the image's bottom row; uploaded images keep their top row first.
                Rlgl.TexCoord2f(coordinate.X, textureBottomUp ? coordinate.Y : 1f - coordinate.Y);
                Rlgl.Vertex3f(vertices[i].X, vertices[i].Y, vertices[i].Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        LoadPixelSpace();
        Flush();
    }

    /// <summary>
    /// GL takes counter-clockwise faces (y up) as front; the engine's front faces are clockwise on the
    /// image, so the faces named here are GL's opposite ones. The global inversion swaps them once more.
    /// </summary>
    static void ApplyCull(CullMode cull)
    {
        if (cull == CullMode.Off)
            return;
        var cullImageClockwise = (cull == CullMode.Front) != Graphics.InvertCulling;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cullImageClockwise ? CullGlBack : CullGlFront);
    }

    const int CullGlFront = 0;
    const int CullGlBack = 1;

    public void Draw(in QuadDraw quad)
    {
        if (!batchOpen || batchProgram != currentProgram || batchBlend != quad.Blend)
        {
            Rlgl.DrawRenderBatchActive();
            ApplyBlend(quad.Blend);
            BindExtraTextures();
            batchOpen = true;
            batchProgram = currentProgram;
            batchBlend = quad.Blend;
        }
        // rlgl starts a new draw call within its batch when the texture changes.
        Rlgl.SetTexture(quad.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(quad.Tint.R, quad.Tint.G, quad.Tint.B, quad.Tint.A);
        Rlgl.TexCoord2f(quad.UvTopLeft.X, quad.UvTopLeft.Y);
        Rlgl.Vertex2f(quad.TopLeft.X, quad.TopLeft.Y);
        Rlgl.TexCoord2f(quad.UvTopLeft.X, quad.UvBottomRight.Y);
        Rlgl.Vertex2f(quad.BottomLeft.X, quad.BottomLeft.Y);
        Rlgl.TexCoord2f(quad.UvBottomRight.X, quad.UvBottomRight.Y);
        Rlgl.Vertex2f(quad.BottomRight.X, quad.BottomRight.Y);
        Rlgl.TexCoord2f(quad.UvBottomRight.X, quad.UvTopLeft.Y);
        Rlgl.Vertex2f(quad.TopRight.X, quad.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void ApplyBlend(BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Off:
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
        }
    }

    public byte[] ReadPixels(DeviceTarget target, int width, int height)
    {
        Flush();
        var data = (byte*)Rlgl.ReadTexturePixels(target.Texture, width, height, PixelFormat.UncompressedR8G8B8A8);
        var rowBytes = width * 4;
        var result = new byte[rowBytes * height];
        // GL keeps the bottom row first; callers get rows top-down.
        for (var row = 0; row < height; row++)
            new ReadOnlySpan<byte>(data + (long)row * rowBytes, rowBytes).CopyTo(result.AsSpan((height - 1 - row) * rowBytes, rowBytes));
        Raylib.MemFree(data);
        return result;
    }

    static int Locate(uint program, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* text = bytes)
            return Rlgl.GetLocationUniform(program, (sbyte*)text);
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
