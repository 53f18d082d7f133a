/*
 * Checks how shader text becomes passes, properties and blend modes, and how materials read them.
 * Tests register source text under a file name, then query the shader or a material made from it;
 * malformed text must raise a FormatException that names the problem.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ShaderTests
{
    /// <summary>
    /// The first pass takes its blend mode from _Mode, which has no #property line, while the
    /// second fixes its own.
    /// </summary>
    const string Source = """
        #shader Tests/Tinted
        #property float _Amount 0.5
        #property color _Tint 1 0 0 1
        #keyword DOUBLE
        #pass
        #blend [_Mode]
        #fragment
        in vec2 uv;
        uniform float _Amount;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Amount); }
        #pass
        #blend additive
        #fragment
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Runs before each test case, so shaders are registered on a freshly reset engine.
    /// </summary>
    public ShaderTests() => Runtime.Reset(new FakeTimeProvider());

    [Fact]
    public void ARegisteredShaderIsFoundByItsExactNameWithPassesPropertiesAndDefaults()
    {
        var shader = Shader.Register(Source, "test");

        Assert.Same(shader, Shader.Find("Tests/Tinted"));
        // Lookup is case-sensitive, and an unknown or null name gives null instead of an
        // exception.
        Assert.Null(Shader.Find("tests/tinted"));
        Assert.Null(Shader.Find(null));
        Assert.Null(Shader.Find("Missing/Shader"));
        Assert.NotNull(Shader.Find("Hidden/Copy"));
        Assert.Equal(2, shader.PassCount);
        Assert.True(shader.IsSupported);

        var material = new Material(shader);
        Assert.Equal(0.5f, material.GetFloat("_Amount"));
        Assert.Equal(Color.Red, material.GetColor("_Tint"));
        material.SetFloat("_Amount", 2f);
        material.EnableKeyword("DOUBLE");
        // The copy must carry over the changed value 2, not the shader's default of 0.5, along
        // with the enabled keyword.
        var copy = new Material(material);
        Assert.Equal(2f, copy.GetFloat("_Amount"));
        Assert.True(copy.IsKeywordEnabled("DOUBLE"));
    }

    [Theory]
    [InlineData(0f, BlendMode.Off)]
    [InlineData(1f, BlendMode.Alpha)]
    [InlineData(2f, BlendMode.Additive)]
    public void APassMayTakeItsBlendModeFromAMaterialValue(float mode, BlendMode expected)
    {
        var material = new Material(Shader.Register(Source, "test"));
        // Setting a value works although the shader never declares it.
        material.SetFloat("_Mode", mode);

        Assert.Equal(expected, material.BlendOf(0));
        // The second pass stays additive for every value of _Mode.
        Assert.Equal(BlendMode.Additive, material.BlendOf(1));
    }

    [Theory]
    [InlineData("#pass\n#fragment\nvoid main(){}", "no '#shader")]
    [InlineData("#shader A\n", "no '#pass'")]
    [InlineData("#shader A\n#pass\n#vertex\nx", "without '#fragment'")]
    [InlineData("#shader A\n#property number _X 1\n#pass\n#fragment\n", "not a property type")]
    [InlineData("#shader A\n#pass\n#blend sometimes\n#fragment\n", "not a blend mode")]
    public void AMalformedShaderFileIsRefusedWithWhatIsWrong(string text, string problem)
    {
        // Each text breaks one rule, and the matching fragment of the message shows that it was
        // refused for that reason.
        var error = Assert.Throws<FormatException>(() => Shader.Register(text, "bad.shader"));
        Assert.Contains(problem, error.Message);
    }
}
