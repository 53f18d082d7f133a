namespace Platform.Rendering;

/// <summary>The render state of one draw, with a pass's material-bound values already resolved.</summary>
readonly record struct RenderState(BlendMode Blend, bool DepthTest, bool DepthWrite, CullMode Cull)
{
    public static RenderState Quad(BlendMode blend) => new(blend, false, false, CullMode.Off);
}
