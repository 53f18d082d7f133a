namespace Platform.Rendering;

/// <summary>
/// The render state of one pass. Blending is off unless the pass asks for it; it may name a material
/// float whose value (0 off, 1 alpha, 2 additive) picks the mode per draw.
/// </summary>
public sealed record ShaderPassState(BlendMode Blend, string? BlendProperty, bool DepthTest, bool DepthWrite, bool Cull)
{
    public static ShaderPassState Default { get; } = new(BlendMode.Off, null, false, false, false);
}
