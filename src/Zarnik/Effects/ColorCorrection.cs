using System.Numerics;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Regrades a camera's finished image through a colour lookup table laid out as a strip of N square
/// slices of N by N texels, and blends the graded image with the original by <see cref="Blend"/>.
/// </summary>
public class ColorCorrection : Behaviour
{
    const string ShaderName = "Hidden/ColorCorrection";

    // The shader's passes come in two halves: the first six for smooth lookups, the last six for point ones.
    const int PointPassOffset = 6;

    public enum SplitMode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    /// <summary>The lookup table; without one the image is copied unchanged.</summary>
    public Texture2D? ColorTexture;

    public SplitMode Split = SplitMode.None;

    /// <summary>Applied to the lookup table before every render.</summary>
    public FilterMode Filtering = FilterMode.Bilinear;

    /// <summary>Strength of the grading (editor range 0 to 1); 0 or less copies the image unchanged.</summary>
    public float Blend = 1f;

    private Shader? Shader2D;

    protected Material? material2D;

    public bool IsLinear => Graphics.ActiveColorSpace == ColorSpace.Linear;

    /// <summary>The effect's material, made again after every disable; none while the shader is missing.</summary>
    public Material? Material
    {
        get
        {
            if (IsAlive(material2D))
                return material2D;
            if (!IsAlive(Shader2D))
                return null;
            material2D = new Material(Shader2D) { Flags = ObjectFlags.HideInHierarchy | ObjectFlags.DontSave };
            return material2D;
        }
    }

    /// <summary>True when the texture has the strip layout: height = floor(sqrt(width)).</summary>
    public bool ValidDimensions(Texture2D? tex2D)
    {
        if (!IsAlive(tex2D))
            return false;
        return tex2D.Height == (int)MathF.Floor(MathF.Sqrt(tex2D.Width));
    }

    protected override void Start()
    {
        if (!Graphics.ImageEffectsSupported)
        {
            PlatformLog.Warning("Image effects aren't supported on this device");
            Enabled = false;
            return;
        }
        SetupShader();
        if (!IsAlive(Shader2D) || !Shader2D.IsSupported)
        {
            PlatformLog.Warning("The shader is null or unsupported on this device");
            Enabled = false;
        }
    }

    protected override void OnEnable() => SetupShader();

    protected override void OnDisable()
    {
        if (IsAlive(material2D))
            DestroyImmediate(material2D);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!IsAlive(ColorTexture) || Blend <= 0f)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var pass = IsLinear ? 1 : 0;
        if (Split == SplitMode.Horizontal)
            pass += 2;
        else if (Split == SplitMode.Vertical)
            pass += 4;
        RenderLut2D(source, destination, pass);
    }

    private void SetupShader()
    {
        if (IsAlive(Shader2D))
            return;
        Zarnik.ZarnikShaders.EnsureRegistered();
        Shader2D = Shader.Find(ShaderName);
    }

    private void RenderLut2D(RenderTexture source, RenderTexture destination, int pass)
    {
        var lut = ColorTexture!;
        var material = Material;
        // Re-enabled after the shader went missing: the image still has to reach the destination.
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        lut.FilterMode = Filtering;
        material.SetTexture("_ColorTex2D", lut);
        float width = lut.Width;
        float height = lut.Height;
        material.SetVector("_Params", new Vector4(1f / width, 1f / height, MathF.Sqrt(width) - 1f, Blend));
        Graphics.Blit(source, destination, material, pass + (Filtering == FilterMode.Point ? PointPassOffset : 0));
    }
}
