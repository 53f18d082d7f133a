using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// The device the engine draws with, the stack of bound targets, and full-screen passes. Targets nest:
/// every push binds its target, every pop binds the one below again (rlgl's own texture modes do not).
/// </summary>
public static class Graphics
{
    static readonly List<BoundTarget> Targets = [];
    static Material? copyMaterial;
    static int copyGeneration = -1;

    // While a camera's last image effect runs, its destination is the camera's target, of which the
    // camera owns only its viewport: full-screen draws into that target stay inside the viewport.
    static BlitArea confinedBlits;

    internal static IGraphicsDevice Device { get; private set; } = new NullGraphicsDevice();

    /// <summary>Changes whenever the device changes, so that programs and pooled storage are made again.</summary>
    internal static int DeviceGeneration { get; private set; }

    /// <summary>True when the device runs image effects (render textures and full-screen passes) and they are not switched off.</summary>
    public static bool ImageEffectsSupported => Device.SupportsImageEffects && !ImageEffectsDisabled;

    /// <summary>Turns image effects off even where the device could run them, as a device without them would behave.</summary>
    public static bool ImageEffectsDisabled { get; set; }

    /// <summary>True when a real graphics device draws; false on the headless null device.</summary>
    public static bool HasRealDevice => Device.IsReal;

    /// <summary>
    /// The colour space the project's colours are meant in. The device takes textures and colours as they
    /// are either way; effects read this to pick their gamma or linear variants.
    /// </summary>
    public static ColorSpace ActiveColorSpace { get; set; } = ColorSpace.Gamma;

    /// <summary>
    /// Swaps the faces that culling drops, for everything drawn while it is set. Mirroring matrices (a
    /// reflection camera's) flip faces; only this switch turns them back, the layer never does it itself.
    /// </summary>
    public static bool InvertCulling { get; set; }

    /// <summary>The target draws go into now: the innermost pushed one, else the screen.</summary>
    public static RenderTexture ActiveTarget => Targets.Count > 0 ? Targets[^1].Texture : Screen.Texture;

    internal static RectInt ActiveViewport => Targets.Count > 0 ? Targets[^1].Viewport : new RectInt(0, 0, Screen.Width, Screen.Height);

    internal static void UseDevice(IGraphicsDevice device)
    {
        Device = device;
        DeviceGeneration++;
        Targets.Clear();
        confinedBlits = default;
        RenderTexturePool.Shared.Clear();
        Screen.Forget();
    }

    /// <summary>Binds a target (the whole of it when no viewport is given) until the matching pop.</summary>
    public static void PushTarget(RenderTexture target, RectInt? viewport = null)
    {
        var area = viewport ?? new RectInt(0, 0, target.Width, target.Height);
        PushTarget(target, area, area);
    }

    /// <summary>
    /// Binds a target whose viewport shows another rectangle of pixel space: a camera drawing into an
    /// image of its viewport's size places pixels as it would in its own target.
    /// </summary>
    internal static void PushTarget(RenderTexture target, RectInt viewport, RectInt pixelSpace)
    {
        Runtime.CheckMainThread();
        var bound = new BoundTarget(target, viewport, pixelSpace);
        Targets.Add(bound);
        Bind(bound);
    }

    public static void PopTarget()
    {
        if (Targets.Count == 0)
            throw new InvalidOperationException("PopTarget without a matching PushTarget.");
        Targets.RemoveAt(Targets.Count - 1);
        var screen = new RectInt(0, 0, Screen.Width, Screen.Height);
        Bind(Targets.Count > 0 ? Targets[^1] : new BoundTarget(Screen.Texture, screen, screen));
    }

    internal static int TargetDepth => Targets.Count;

    /// <summary>
    /// Makes full-screen draws into <paramref name="destination"/> cover only <paramref name="viewport"/>
    /// of it, until the returned setting is put back (null: no target is confined).
    /// </summary>
    internal static BlitArea ConfineBlits(RenderTexture? destination, RectInt viewport)
    {
        var previous = confinedBlits;
        confinedBlits = new BlitArea(destination, viewport);
        return previous;
    }

    internal static void RestoreBlits(BlitArea previous) => confinedBlits = previous;

    public static void Clear(Color color, bool clearColor = true, bool clearDepth = true) => Device.Clear(color, clearColor, clearDepth);

    /// <summary>Copies a texture into a target (the screen when null).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, CopyMaterial, 0);

    /// <summary>
    /// Draws a texture over the whole of a target (the screen when null) through one pass of a material,
    /// or through all of its passes in order when <paramref name="pass"/> is -1.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        Runtime.CheckMainThread();
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        if (pass < -1 || pass >= material.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"Material '{material.Name}' has {material.PassCount} passes.");
        var target = destination ?? Screen.Texture;
        var area = ReferenceEquals(target, confinedBlits.Destination) ? confinedBlits.Viewport : new RectInt(0, 0, target.Width, target.Height);
        PushTarget(target, area);
        try
        {
            var quad = QuadDraw.Rectangle(new Vector2(area.X, area.Y), new Vector2(area.X + area.Width, area.Y + area.Height), UvTopLeft(source), UvBottomRight(source), source.DeviceTexture, Color.White, BlendMode.Off);
            if (pass >= 0)
                DrawPass(quad, source, material, pass);
            else
            {
                for (var i = 0; i < material.PassCount; i++)
                    DrawPass(quad, source, material, i);
            }
        }
        finally
        {
            PopTarget();
        }
    }

    /// <summary>Draws a texture into a pixel rectangle of the active target (y down), through a material or the sprite shader.</summary>
    public static void DrawTexture(Rect pixels, Texture texture, Rect uv, Color tint, Material? material = null) =>
        DrawTexturePass(pixels, texture, uv, tint, material ?? SpriteMaterial, -1);

    /// <summary>Like <see cref="DrawTexture"/> through one pass of a material (-1: all passes).</summary>
    public static void DrawTexturePass(Rect pixels, Texture texture, Rect uv, Color tint, Material material, int pass)
    {
        var topLeft = new Vector2(uv.X, uv.Y);
        var bottomRight = new Vector2(uv.X + uv.Width, uv.Y + uv.Height);
        if (texture.BottomUp)
        {
            topLeft.Y = 1f - topLeft.Y;
            bottomRight.Y = 1f - bottomRight.Y;
        }
        var quad = QuadDraw.Rectangle(new Vector2(pixels.X, pixels.Y), new Vector2(pixels.X + pixels.Width, pixels.Y + pixels.Height), topLeft, bottomRight, texture.DeviceTexture, tint, BlendMode.Alpha);
        DrawQuad(quad, texture, material, pass);
    }

    /// <summary>Draws a whole texture onto four pixel corners of the active target (any quadrilateral, y down).</summary>
    internal static void DrawTextureCorners(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Texture texture, Color tint, Material material, int pass)
    {
        var quad = new QuadDraw(topLeft, topRight, bottomRight, bottomLeft, UvTopLeft(texture), UvBottomRight(texture), texture.DeviceTexture, tint, BlendMode.Alpha);
        DrawQuad(quad, texture, material, pass);
    }

    static void DrawQuad(in QuadDraw quad, Texture texture, Material material, int pass)
    {
        if (pass >= 0)
        {
            if (pass < material.PassCount)
                DrawPass(quad, texture, material, pass);
            return;
        }
        for (var i = 0; i < material.PassCount; i++)
            DrawPass(quad, texture, material, i);
    }

    /// <summary>
    /// Draws one sub-mesh with a material's pass (-1: all passes) and the pass's full render state; the
    /// matrix takes the mesh's own space to the clip space of the active target's viewport.
    /// </summary>
    internal static void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 objectToClip, Material material, int pass)
    {
        if (pass >= 0)
        {
            if (pass < material.PassCount)
                DrawMeshPass(mesh, subMesh, objectToClip, material, pass);
            return;
        }
        for (var i = 0; i < material.PassCount; i++)
            DrawMeshPass(mesh, subMesh, objectToClip, material, i);
    }

    static void DrawMeshPass(Mesh mesh, int subMesh, in Matrix4x4 objectToClip, Material material, int pass)
    {
        var program = material.Program(pass);
        if (program is null)
            return;
        var texture = material.MainTexture ?? Texture2D.White;
        Device.UseProgram(program);
        Upload(material, program, texture);
        Device.DrawMesh(mesh, subMesh, objectToClip, texture.DeviceTexture, texture.BottomUp, material.StateOf(pass));
    }

    internal static Material SpriteMaterial => spriteMaterial is { } m && IsCurrent(m, spriteGeneration) ? m : spriteMaterial = MakeBuiltIn("Sprites/Default", ref spriteGeneration);

    static Material? spriteMaterial;
    static int spriteGeneration = -1;

    static Material CopyMaterial => copyMaterial is { } m && IsCurrent(m, copyGeneration) ? m : copyMaterial = MakeBuiltIn("Hidden/Copy", ref copyGeneration);

    static bool IsCurrent(Material material, int generation) => EngineObject.IsAlive(material) && generation == DeviceGeneration;

    static Material MakeBuiltIn(string name, ref int generation)
    {
        generation = DeviceGeneration;
        return new Material(Shader.Find(name) ?? throw new InvalidOperationException($"The built-in shader '{name}' is missing.")) { Name = name };
    }

    static void DrawPass(in QuadDraw quad, Texture source, Material material, int pass)
    {
        var program = material.Program(pass);
        if (program is null)
            return;
        Device.UseProgram(program);
        Upload(material, program, source);
        Device.Draw(quad with { Blend = material.BlendOf(pass) });
    }

    static void Upload(Material material, DeviceProgram program, Texture source)
    {
        var upload = new UploadState(material, material.Version, Shader.GlobalsVersion, program, source.Width, source.Height, DeviceGeneration);
        // The device forgets extra texture bindings after each batch, so such materials upload every time.
        if (upload != lastUpload || material.HasExtraTextures)
        {
            material.Upload(Device, program, source);
            lastUpload = upload;
        }
    }

    /// <summary>Before drawing through Raylib's own calls (text): the batch is flushed and the default program bound.</summary>
    internal static void BeginNativeDraw() => Device.UseProgram(null);

    internal static void EndNativeDraw() => Device.Flush();

    /// <summary>Shows the screen texture in the window's own framebuffer.</summary>
    internal static void PresentScreen(int windowWidth, int windowHeight)
    {
        var screen = Screen.Texture;
        var window = new RectInt(0, 0, windowWidth, windowHeight);
        Device.BindTarget(default, windowWidth, windowHeight, window, window);
        var quad = QuadDraw.Rectangle(Vector2.Zero, new Vector2(windowWidth, windowHeight), UvTopLeft(screen), UvBottomRight(screen), screen.DeviceTexture, Color.White, BlendMode.Off);
        DrawPass(quad, screen, CopyMaterial, 0);
    }

    static Vector2 UvTopLeft(Texture source) => source.BottomUp ? new Vector2(0, 1) : Vector2.Zero;

    static Vector2 UvBottomRight(Texture source) => source.BottomUp ? new Vector2(1, 0) : Vector2.One;

    static void Bind(BoundTarget bound) => Device.BindTarget(bound.Texture.Target, bound.Texture.Width, bound.Texture.Height, bound.Viewport, bound.PixelSpace);

    static UploadState lastUpload;

    /// <summary>What the program's uniforms hold now: another quad with the same state needs no upload and joins the batch.</summary>
    readonly record struct UploadState(Material? Material, int Version, int GlobalsVersion, DeviceProgram? Program, int SourceWidth, int SourceHeight, int Generation);

    readonly record struct BoundTarget(RenderTexture Texture, RectInt Viewport, RectInt PixelSpace);

    internal readonly record struct BlitArea(RenderTexture? Destination, RectInt Viewport);
}
