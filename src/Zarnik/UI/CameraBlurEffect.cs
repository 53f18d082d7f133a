using Platform.Core;
using Platform.Rendering;

/// <summary>
/// A full-screen blur on a camera: repeated draws of the camera's image through the blur shader at a
/// reduced resolution. The window module enables it while a blurring window is open.
/// </summary>
public class CameraBlurEffect : Behaviour
{
    // Work images are never made smaller than this, however large the shift.
    const int MaxShift = 30;

    private string ShaderName = "Custom/SimpleBlur";

    public Shader? CurShader;

    // Internal so that tests can see that disabling the effect destroys it.
    internal Material? CurMaterial;

    /// <summary>Written to the shader's "_BlurRadius" before every frame's blur (inspector range 0.1 to 10).</summary>
    public float _BlurRadius = 3.0f;

    /// <summary>Work images are the source's size shifted right by this many bits (inspector range 0 to 6).</summary>
    public int DownSampleNum = 1;

    /// <summary>Extra iterations of two draws each (inspector range 0 to 8).</summary>
    public int BlurIterations = 2;

    /// <summary>The blur material, made from <see cref="CurShader"/> on first use; none while the shader is absent or unsupported.</summary>
    private Material? material
    {
        get
        {
            if (IsAlive(CurMaterial))
                return CurMaterial;
            if (!IsAlive(CurShader) || !CurShader.IsSupported)
                return null;
            CurMaterial = new Material(CurShader) { Flags = ObjectFlags.HideInHierarchy | ObjectFlags.NotEditable | ObjectFlags.DontSave };
            return CurMaterial;
        }
    }

    protected override void Start()
    {
        Zarnik.ZarnikShaders.EnsureRegistered();
        CurShader = Shader.Find(ShaderName);
        if (!Graphics.ImageEffectsSupported)
            Enabled = false;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var blur = material;
        if (blur is null)
            return;
        var shift = Math.Clamp(DownSampleNum, 0, MaxShift);
        var width = Math.Max(1, source.Width >> shift);
        var height = Math.Max(1, source.Height >> shift);
        var a = RenderTexture.GetTemporary(width, height, 0, source.Format);
        var b = RenderTexture.GetTemporary(width, height, 0, source.Format);
        try
        {
            blur.SetFloat("_BlurRadius", _BlurRadius);
            Graphics.Blit(source, a, blur);
            for (var i = 0; i < BlurIterations; i++)
            {
                Graphics.Blit(a, b, blur);
                Graphics.Blit(b, a, blur);
            }
            Graphics.Blit(a, destination, blur);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    protected override void OnDisable()
    {
        if (IsAlive(CurMaterial))
            DestroyImmediate(CurMaterial);
    }
}
