/*
 * Start builds the materials, the hidden camera, its textures and the command buffer, in that
 * order, since each step uses the ones before it. Outline2D components add and remove themselves
 * through AddOutline and RemoveOutline. Every OnPreRender refills the command buffer from that set
 * and renders the hidden camera into renderTexture, which OnRenderImage then reads to composite
 * the lines. Without a source camera the command buffer stays null and OnPreRender does nothing.
 * OnDestroy frees the textures and the materials, including the cached textured copies.
 */
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Draws coloured outlines around the renderers of registered <see cref="Outline2D"/> components on the
/// image of its camera. Before the camera renders, a hidden outline camera runs a command buffer that
/// draws each outlined renderer in a flat buffer colour into an off-screen texture; the image-effect step
/// then turns the edges of those colours into lines over the camera's image.
/// </summary>
public class Outline2DEffect : Behaviour
{
    const string OutlineShaderName = "Hidden/OutlineEffect";
    const string OutlineBufferShaderName = "Hidden/OutlineBufferEffect";

    // Blend factors as the buffer shader reads them: source alpha, one minus source alpha.
    const int BlendSourceAlpha = 5;
    const int BlendOneMinusSourceAlpha = 10;
    const int TransparentQueue = 3000;

    // Colours closer than this (sum of squared component differences) count as equal.
    const float ColorEqualityThreshold = 9.9999994e-11f;

    /// <summary>
    /// Scratch list shared by all effects and filled only within OnEnable; it is emptied afterwards
    /// so that it keeps no components referenced.
    /// </summary>
    static readonly List<Outline2D> FoundOutlines = [];

    private static Outline2DEffect? m_instance;

    private readonly LinkedSet<Outline2D> outlines = new();

    /// <summary>Line thickness before scaling (editor range 1 to 6).</summary>
    public float lineThickness = 1.25f;

    /// <summary>Editor range 0 to 10.</summary>
    public float lineIntensity = 0.5f;

    /// <summary>How strongly outlined shapes are tinted with their colour (editor range 0 to 1).</summary>
    public float fillAmount = 0.2f;

    /// <summary>
    /// Sent to the shader with each component squared, as are the other two line colours.
    /// </summary>
    public Color lineColor0 = new(1f, 0f, 0f, 1f);

    private Color lineColor1 = new(1f, 1f, 1f, 1f);

    private Color lineColor2 = new(1f, 1f, 1f, 1f);

    /// <summary>Adds the lines to the image instead of drawing them over it.</summary>
    public bool additiveRendering;

    private bool backfaceCulling = true;

#pragma warning disable CA1805 // Written out so the effect's fixed settings read side by side; nothing sets them.
    private bool cornerOutlines = false;

    private bool addLinesBetweenColors = false;

    private bool scaleWithScreenSize = true;

    /// <summary>Texels less opaque than this leave no outline (editor range 0.1 to 0.9).</summary>
    public float alphaCutoff = 0.5f;

    private bool flipY = false;
#pragma warning restore CA1805

    private Camera? sourceCamera;

    public Camera? outlineCamera;

    private Material? outline1Material;

    private Material? outline2Material;

    private Material? outline3Material;

    private Material? outlineEraseMaterial;

    private Shader? outlineShader;

    private Shader? outlineBufferShader;

    /// <summary>
    /// The composite material. While it is not alive, OnRenderImage copies the image unchanged.
    /// </summary>
    public Material? outlineShaderMaterial;

    /// <summary>
    /// Target of the outline camera. It is replaced when the source camera's pixel size changes, so
    /// a reference kept elsewhere goes stale.
    /// </summary>
    public RenderTexture? renderTexture;

    public RenderTexture? extraRenderTexture;

    /// <summary>
    /// Stays null until Start has found a camera and finished, so OnPreRender uses it as the sign
    /// that setup is complete.
    /// </summary>
    private CommandBuffer? commandBuffer;

    /// <summary>
    /// Cache of textured material copies. This effect owns them and destroys them in
    /// DestroyMaterials.
    /// </summary>
    private readonly List<Material> materialBuffer = [];

    /// <summary>The most recently created effect, else the first one found in the open scenes; none when there is none.</summary>
    public static Outline2DEffect? Instance
    {
        get
        {
            if (!IsAlive(m_instance))
                m_instance = SceneManager.FindFirst<Outline2DEffect>();
            return m_instance;
        }
    }

    internal LinkedSet<Outline2D> Outlines => outlines;

    internal IReadOnlyList<Material> MaterialBuffer => materialBuffer;

    internal CommandBuffer? Commands => commandBuffer;

    internal Material? EraseMaterial => outlineEraseMaterial;

    internal Material? SlotMaterial(int color) => GetMaterialFromID(color);

    public void AddOutline(Outline2D outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        outlines.Add(outline);
    }

    public void RemoveOutline(Outline2D outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        outlines.Remove(outline);
    }

    /// <summary>Pushes the line settings into the composite material, and the alpha cut-off to every shader.</summary>
    public void UpdateMaterialsPublicProperties()
    {
        var material = outlineShaderMaterial;
        if (!IsAlive(material))
            return;
        float width = Screen.Width;
        float height = Screen.Height;
        // At 1080 pixels high the factor is 3, so the default thickness of 1.25 gives 3 * 0.00125
        // / width * 1000 = 3.75 / width, a line offset of 3.75 pixels. The same sum with height
        // gives the vertical offset.
        var factor = scaleWithScreenSize ? height / 360f : 1f;
        if (scaleWithScreenSize && factor < 1f)
        {
            // Under 360 pixels high a thinner line would vanish, so it stays one pixel wide.
            material.SetFloat("_LineThicknessX", 1f / width * 0.001f * 1000f);
            material.SetFloat("_LineThicknessY", 1f / height * 0.001f * 1000f);
        }
        else
        {
            material.SetFloat("_LineThicknessX", factor * (lineThickness / 1000f) * (1f / width) * 1000f);
            material.SetFloat("_LineThicknessY", factor * (lineThickness / 1000f) * (1f / height) * 1000f);
        }
        material.SetFloat("_LineIntensity", lineIntensity);
        material.SetFloat("_FillAmount", fillAmount);
        material.SetColor("_LineColor1", Squared(lineColor0));
        material.SetColor("_LineColor2", Squared(lineColor1));
        material.SetColor("_LineColor3", Squared(lineColor2));
        material.SetInt("_FlipY", flipY ? 1 : 0);
        // The shader switch is the inverse of the field: 0 when lines are added, 1 when they are
        // drawn over the image.
        material.SetInt("_Dark", additiveRendering ? 0 : 1);
        material.SetInt("_CornerOutlines", cornerOutlines ? 1 : 0);
        // A global value, so with several effects the one that ran this last sets the cut-off for
        // them all.
        Shader.SetGlobalFloat("_OutlineAlphaCutoff", alphaCutoff);
    }

    protected override void Awake() => m_instance = this;

    protected override void Start()
    {
        CreateMaterialsIfNeeded();
        UpdateMaterialsPublicProperties();
        // The camera on this object comes first; the main camera is only the fallback.
        if (!IsAlive(sourceCamera))
            sourceCamera = GetComponent<Camera>() ?? Camera.Main;
        // Without any camera there is no image to outline; the effect stays idle.
        if (!IsAlive(sourceCamera))
            return;
        if (!IsAlive(outlineCamera))
        {
            var cameraObject = new SceneObject("Outline Camera") { Flags = ObjectFlags.HideInHierarchy | ObjectFlags.DontSave };
            cameraObject.SetParent(sourceCamera.SceneObject);
            outlineCamera = cameraObject.AddComponent<Camera>();
            // Kept disabled so that it draws only when OnPreRender calls Render on it.
            outlineCamera.Enabled = false;
            outlineCamera.Flags = ObjectFlags.HideInHierarchy | ObjectFlags.DontSave;
        }
        // Needs sourceCamera for the size, and must run before the next call, which makes the new
        // texture the outline camera's target.
        CreateRenderTextures();
        UpdateOutlineCameraFromSource();
        commandBuffer = new CommandBuffer { Name = "Outline buffer" };
        // Attached once; later frames clear and refill this same buffer object, so it must not be
        // swapped for a new one without attaching that too.
        outlineCamera.AddCommandBuffer(CameraEvent.BeforeImageEffects, commandBuffer);
    }

    protected override void OnEnable()
    {
        // Outlines enabled before this effect existed register with it by going through their enable step again.
        SceneManager.FindAll(FoundOutlines);
        try
        {
            // Switching off and on runs each outline's OnDisable and OnEnable, which removes it
            // from the effects on the current cameras and then adds it again.
            for (var i = 0; i < FoundOutlines.Count; i++)
            {
                FoundOutlines[i].Enabled = false;
                FoundOutlines[i].Enabled = true;
            }
        }
        finally
        {
            FoundOutlines.Clear();
        }
    }

    protected override void OnPreRender()
    {
        if (commandBuffer is null || !IsAlive(sourceCamera) || !IsAlive(outlineCamera))
            return;
        CreateMaterialsIfNeeded();
        // Compares with the camera's present pixel size, so a resized window or viewport gets new
        // textures before anything is drawn. The old pair is released first because
        // CreateRenderTextures overwrites both fields.
        if (!IsAlive(renderTexture) || renderTexture.Width != SourceWidth || renderTexture.Height != SourceHeight)
        {
            ReleaseRenderTextures();
            CreateRenderTextures();
        }
        UpdateMaterialsPublicProperties();
        // This also points the outline camera at the current buffer.
        UpdateOutlineCameraFromSource();
        // The buffer keeps its commands between frames; without this the draws of earlier frames
        // would pile up and removed outlines would still show.
        commandBuffer.Clear();
        var mask = sourceCamera.CullingMask;
        foreach (var outline in outlines)
        {
            // Skips outlines whose component or renderer is gone or was never there, leaving the
            // rest of the set to be drawn.
            if (!IsAlive(outline) || outline.Renderer is not { } renderer || !IsAlive(renderer))
                continue;
            // Passes only if the layer's bit is already in the mask. For layer 3 the bit is 8:
            // mask 12 stays 12 and the outline is drawn, while mask 4 would become 12, so it is
            // skipped.
            if (mask != (mask | (1 << outline.SceneObject.Layer)))
                continue;
            var baseMaterial = outline.eraseRenderer ? outlineEraseMaterial : GetMaterialFromID(outline.color);
            if (!IsAlive(baseMaterial))
                continue;
            var slots = renderer.SharedMaterialSlots;
            for (var i = 0; i < slots.Length; i++)
            {
                // A slot with a main texture gets a copy of the buffer material carrying that
                // texture, so the cut-off can follow the picture's opacity. A slot without one
                // uses the shared flat material.
                var material = slots[i] is { } slot && IsAlive(slot) && slot.MainTexture is { } texture
                    ? TexturedCopy(texture, baseMaterial)
                    : baseMaterial;
                material.SetInt("_Culling", backfaceCulling ? 2 : 0);
                // Draws sub-mesh 0; the two calls below add the rest from whichever mesh component
                // the object has. This repeats per slot, so two slots and three sub-meshes give
                // six draws.
                commandBuffer.DrawRenderer(renderer, material, 0, 0);
                DrawOtherSubMeshes(renderer, outline.GetComponent<MeshFilter>()?.SharedMesh, material);
                DrawOtherSubMeshes(renderer, outline.GetComponent<SkinnedMeshRenderer>()?.SharedMesh, material);
            }
        }
        // Runs the refilled buffer now, so renderTexture is ready when OnRenderImage reads it for
        // the same frame.
        outlineCamera.Render();
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = outlineShaderMaterial;
        // Before setup, or with the shader missing, the image still has to reach the destination,
        // so it is copied as it is.
        if (!IsAlive(material) || !IsAlive(renderTexture))
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetTexture("_OutlineSource", renderTexture);
        // With this option on, pass 0 first writes an intermediate image to the extra texture, and
        // pass 1 then reads that as its outline source instead of renderTexture.
        if (addLinesBetweenColors && IsAlive(extraRenderTexture))
        {
            Graphics.Blit(source, extraRenderTexture, material, 0);
            material.SetTexture("_OutlineSource", extraRenderTexture);
        }
        Graphics.Blit(source, destination, material, 1);
    }

    protected override void OnDestroy()
    {
        ReleaseRenderTextures();
        DestroyMaterials();
    }

    /// <summary>
    /// At least 1, so a camera that reports zero pixels still gets a valid texture size. Callers
    /// must have checked sourceCamera first.
    /// </summary>
    int SourceWidth => Math.Max(1, sourceCamera!.PixelWidth);

    int SourceHeight => Math.Max(1, sourceCamera!.PixelHeight);

    /// <summary>
    /// Any slot other than 0 or 1, negative ones included, gives the third material. The result is
    /// null while the buffer shader is missing.
    /// </summary>
    private Material? GetMaterialFromID(int slot) => slot switch
    {
        0 => outline1Material,
        1 => outline2Material,
        _ => outline3Material,
    };

    /// <summary>
    /// Callers must make sure the buffer shader is alive first. Depth writing is off and alpha
    /// blending on, so what covers what depends on draw order and not on depth.
    /// </summary>
    private Material CreateMaterial(Color color)
    {
        var material = new Material(outlineBufferShader!) { Name = "Outline buffer" };
        material.SetColor("_Color", color);
        material.SetInt("_SrcBlend", BlendSourceAlpha);
        material.SetInt("_DstBlend", BlendOneMinusSourceAlpha);
        material.SetInt("_ZWrite", 0);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = TransparentQueue;
        return material;
    }

    /// <summary>
    /// Safe to repeat: it fills in only what is missing or no longer alive. OnPreRender calls it
    /// each time, so a shader that turns up later or a destroyed material is picked up at the next
    /// render.
    /// </summary>
    private void CreateMaterialsIfNeeded()
    {
        Zarnik.ZarnikShaders.EnsureRegistered();
        if (!IsAlive(outlineShader))
            outlineShader = Shader.Find(OutlineShaderName);
        if (!IsAlive(outlineBufferShader))
            outlineBufferShader = Shader.Find(OutlineBufferShaderName);
        if (!IsAlive(outlineShaderMaterial) && IsAlive(outlineShader))
        {
            outlineShaderMaterial = new Material(outlineShader) { Flags = ObjectFlags.HideInHierarchy | ObjectFlags.DontSave };
            // A new material starts without the line settings, so they are pushed at once.
            UpdateMaterialsPublicProperties();
        }
        if (!IsAlive(outlineBufferShader))
            return;
        // The eraser is all zero, the same value the outline camera clears to, so what it covers
        // reads as no outline. The three slots below each use a colour channel of their own, which
        // keeps them apart in the buffer texture.
        if (!IsAlive(outlineEraseMaterial))
            outlineEraseMaterial = CreateMaterial(new Color(0f, 0f, 0f, 0f));
        if (!IsAlive(outline1Material))
            outline1Material = CreateMaterial(new Color(1f, 0f, 0f, 0f));
        if (!IsAlive(outline2Material))
            outline2Material = CreateMaterial(new Color(0f, 1f, 0f, 0f));
        if (!IsAlive(outline3Material))
            outline3Material = CreateMaterial(new Color(0f, 0f, 1f, 0f));
    }

    /// <summary>
    /// CopyFrom overwrites the camera's settings, so everything below must come after it. The empty
    /// culling mask leaves just the command buffer's draws in the texture, and the full rect makes
    /// them fill it even when the source camera uses part of the screen.
    /// </summary>
    private void UpdateOutlineCameraFromSource()
    {
        var camera = outlineCamera!;
        camera.CopyFrom(sourceCamera!);
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Rect = new Rect(0f, 0f, 1f, 1f);
        camera.CullingMask = 0;
        camera.TargetTexture = renderTexture;
        camera.Enabled = false;
    }

    /// <summary>
    /// The shader references are dropped but the shaders are not destroyed; CreateMaterialsIfNeeded
    /// can look them up again.
    /// </summary>
    private void DestroyMaterials()
    {
        foreach (var material in materialBuffer)
            DestroyImmediate(material);
        materialBuffer.Clear();
        DestroyImmediate(outlineShaderMaterial);
        DestroyImmediate(outlineEraseMaterial);
        DestroyImmediate(outline1Material);
        DestroyImmediate(outline2Material);
        DestroyImmediate(outline3Material);
        outlineShaderMaterial = null;
        outlineEraseMaterial = null;
        outline1Material = null;
        outline2Material = null;
        outline3Material = null;
        outlineShader = null;
        outlineBufferShader = null;
    }

    /// <summary>The cached copy of a buffer material that carries a texture, made on first request.</summary>
    Material TexturedCopy(Texture texture, Material baseMaterial)
    {
        Material? found = null;
        var colour = baseMaterial.Color;
        for (var i = 0; i < materialBuffer.Count; i++)
        {
            var entry = materialBuffer[i];
            // The texture must be the same object, and the colour tells the eraser and the three
            // slots apart, so one texture leads to at most four copies.
            if (ReferenceEquals(entry.MainTexture, texture) && SameColor(entry.Color, colour))
                found = entry;
        }
        if (found is not null)
            return found;
        // The copy takes over the blend settings, keywords and queue of the base material. Later
        // changes to the base do not reach copies already cached.
        var copy = new Material(baseMaterial) { MainTexture = texture };
        materialBuffer.Add(copy);
        return copy;
    }

    /// <summary>
    /// Starts at 1 because the caller has already drawn sub-mesh 0. An absent mesh, or one with a
    /// single sub-mesh, adds nothing.
    /// </summary>
    void DrawOtherSubMeshes(Renderer renderer, Mesh? mesh, Material material)
    {
        if (!IsAlive(mesh))
            return;
        for (var subMesh = 1; subMesh < mesh.SubMeshCount; subMesh++)
            commandBuffer!.DrawRenderer(renderer, material, subMesh, 0);
    }

    /// <summary>
    /// Overwrites both fields, so release an existing pair first. Needs a live source camera for
    /// the size.
    /// </summary>
    void CreateRenderTextures()
    {
        renderTexture = new RenderTexture(SourceWidth, SourceHeight, 16) { Name = "Outline buffer" };
        extraRenderTexture = new RenderTexture(SourceWidth, SourceHeight, 16) { Name = "Outline lines between colours" };
    }

    /// <summary>Frees the pair's storage and the objects themselves, so that resizing leaves nothing behind.</summary>
    void ReleaseRenderTextures()
    {
        DestroyImmediate(renderTexture);
        DestroyImmediate(extraRenderTexture);
        // With the fields null, OnRenderImage falls back to a plain copy until a new pair exists.
        renderTexture = null;
        extraRenderTexture = null;
    }

    /// <summary>
    /// A step of 1/255 in one component gives about 0.000015, far above the threshold, so colours
    /// that differ by one 8-bit step count as different. Only rounding noise is ignored.
    /// </summary>
    static bool SameColor(Color a, Color b)
    {
        var r = a.R - b.R;
        var g = a.G - b.G;
        var bl = a.B - b.B;
        var al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < ColorEqualityThreshold;
    }

    /// <summary>
    /// Squares alpha as well: 0.5 becomes 0.25, while 0 and 1 stay as they are, so the default line
    /// colours pass through unchanged.
    /// </summary>
    static Color Squared(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B, c.A * c.A);
}
