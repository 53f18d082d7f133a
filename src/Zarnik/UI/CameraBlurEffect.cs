using System.Numerics;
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

    // Each cheap draw steps this much further than the one before it, so that the reads of the chain
    // land between those of the earlier draws instead of on a comb of multiples of one step.
    const float StepGrowth = 1.2f;

    // The widest step (in texels) at which the cheap draws still add up to one smooth hump.
    const float MaxCheapStep = 2.5f;

    // Beyond halving, the first draw's two reads would skip source pixels: thin lines would flicker.
    const int MaxCheapShift = 1;

    // The spread in output pixels (as a variance) that the cheap chain's bilinear reads add by
    // themselves, per square of the shift's scale; the steps make up the rest of the tent chain's spread.
    const float BilinearSpread = 1.2f;

    const string TentKeyword = "BLUR_TENT";
    const string StepProperty = "_BlurStep";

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

    // Set once the shader has been looked up, by the start step or by a frame drawn before it.
    bool shaderLookedUp;

    // The step of the chain's current draw (texels of its source), which draw it is, and the draws
    // (one bit each) that step along the falling diagonal instead of the rising one.
    float step;
    int drawIndex;
    int falling;

    /// <summary>The blur material, made from <see cref="CurShader"/> on first use; none while the shader is absent or unsupported.</summary>
    private Material? material
    {
        get
        {
            if (IsAlive(CurMaterial))
                return CurMaterial;
            // Enabled inside a frame, the effect draws before its start step runs.
            if (!shaderLookedUp)
                FindShader();
            if (!IsAlive(CurShader) || !CurShader.IsSupported)
                return null;
            CurMaterial = new Material(CurShader) { Flags = ObjectFlags.HideInHierarchy | ObjectFlags.NotEditable | ObjectFlags.DontSave };
            return CurMaterial;
        }
    }

    protected override void Start()
    {
        FindShader();
        if (!Graphics.ImageEffectsSupported)
            Enabled = false;
    }

    void FindShader()
    {
        Zarnik.ZarnikShaders.EnsureRegistered();
        CurShader = Shader.Find(ShaderName);
        shaderLookedUp = true;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var blur = material;
        // A blur that cannot draw shows the image unblurred rather than nothing.
        if (blur is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var shift = Math.Clamp(DownSampleNum, 0, MaxShift);
        var width = Math.Max(1, source.Width >> shift);
        var height = Math.Max(1, source.Height >> shift);
        var a = RenderTexture.GetTemporary(width, height, 0, source.Format);
        var b = RenderTexture.GetTemporary(width, height, 0, source.Format);
        try
        {
            blur.SetFloat("_BlurRadius", _BlurRadius);
            StartChain(blur, shift, source.Width / (float)width);
            Draw(source, a, blur);
            for (var i = 0; i < BlurIterations; i++)
            {
                Draw(a, b, blur);
                Draw(b, a, blur);
            }
            Draw(a, destination, blur);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    /// <summary>
    /// Picks the draw for this frame's chain. The cheap draws are sized to spread the image as far as
    /// the chain of tent draws would: by the tent's variance per draw, in output pixels, less what the
    /// bilinear reads spread by themselves. The first draw steps in source pixels, the others in texels
    /// of the work images, each <see cref="StepGrowth"/> times the one before. Short chains, wide steps
    /// and deep shifts take the tent draw instead, whose every draw is smooth by itself.
    /// </summary>
    void StartChain(Material blur, int shift, float scale)
    {
        var iterations = Math.Max(0, BlurIterations);
        var draws = 2 + 2 * iterations;
        var radius = Math.Min(MathF.Abs(_BlurRadius), 10f);
        var tentSpread = radius * (radius + 2f) / 6f;
        var area = scale * scale;
        var spread = tentSpread * (1f + (draws - 1) * area) + (area - 1f) / 3f - BilinearSpread * area;
        // The sum over the draws of (growth^j times the draw's texel in output pixels) squared.
        var g2 = StepGrowth * StepGrowth;
        var weights = 1f + area * g2 * (MathF.Pow(g2, draws - 1) - 1f) / (g2 - 1f);
        step = MathF.Sqrt(Math.Max(0f, spread) / weights);
        var widest = step * MathF.Pow(StepGrowth, draws - 1);
        var tent = iterations < 2 || shift > MaxCheapShift || !(widest <= MaxCheapStep);
        if (tent != blur.IsKeywordEnabled(TentKeyword))
        {
            if (tent)
                blur.EnableKeyword(TentKeyword);
            else
                blur.DisableKeyword(TentKeyword);
        }
        falling = BalanceDiagonals(draws, area, g2);
        drawIndex = 0;
    }

    /// <summary>
    /// Splits the draws between the two diagonals so that each gets about half of the spread, from the
    /// widest draw down: a blur spread more along one diagonal would look smeared along it.
    /// </summary>
    static int BalanceDiagonals(int draws, float area, float g2)
    {
        var mask = 0;
        var rising = 0f;
        var fallingSpread = 0f;
        var spread = area * MathF.Pow(g2, draws - 1);
        for (var j = Math.Min(draws, 31) - 1; j >= 0; j--)
        {
            var share = j == 0 ? 1f : spread;
            if (fallingSpread < rising)
            {
                mask |= 1 << j;
                fallingSpread += share;
            }
            else
                rising += share;
            spread /= g2;
        }
        return mask;
    }

    void Draw(Texture from, RenderTexture to, Material blur)
    {
        var rising = (falling & (1 << Math.Min(drawIndex, 31))) == 0;
        blur.SetVector(StepProperty, new Vector4(step, rising ? step : -step, 0f, 0f));
        Graphics.Blit(from, to, blur);
        step *= StepGrowth;
        drawIndex++;
    }

    protected override void OnDisable()
    {
        if (IsAlive(CurMaterial))
            DestroyImmediate(CurMaterial);
    }
}
