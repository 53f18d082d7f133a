namespace Platform.Rendering;

/// <summary>
/// The render state of one pass. Everything is off unless the pass asks for it. Each setting may instead
/// name a material float that picks it per draw: blend 0 off, 1 alpha, 2 additive; depth test 0 or 8 off
/// (8 passes everything), any other value less-or-equal; depth write 0 off, else on; cull as <see cref="CullMode"/>.
/// </summary>
public sealed record ShaderPassState(
    BlendMode Blend,
    string? BlendProperty,
    bool DepthTest,
    string? DepthTestProperty,
    bool DepthWrite,
    string? DepthWriteProperty,
    CullMode Cull,
    string? CullProperty)
{
    public static ShaderPassState Default { get; } = new(BlendMode.Off, null, false, null, false, null, CullMode.Off, null);
}
