/*
 * Looks up the effect shaders by name inside a graphics context and checks their pass counts and
 * that they compile.
 */
using Platform.Rendering;
using TestSupport;
using Zarnik.Tests.UI;

namespace Zarnik.Tests.Effects;

[Collection(DisplayFixture.CollectionName)]
public sealed class EffectShaderTests : StaticStateGuard
{
    [DisplayTheory]
    [InlineData("Hidden/ColorCorrection", 12)]
    [InlineData("Hidden/OutlineEffect", 2)]
    [InlineData("Hidden/OutlineBufferEffect", 1)]
    public void EveryPassOfTheEffectShadersCompiles(string name, int passes)
    {
        Gl.Run(8, 8, () =>
        {
            // Registration has to come first, because Shader.Find only knows registered names.
            ZarnikShaders.EnsureRegistered();
            var shader = Shader.Find(name);

            Assert.NotNull(shader);
            Assert.Equal(passes, shader.PassCount);
            Assert.True(shader.IsSupported, $"A pass of '{name}' does not compile.");
        });
    }
}
