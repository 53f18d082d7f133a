using Platform.Rendering;

namespace Platform.Tests.Media;

/// <summary>The movie shader is looked up by name only: no display is needed for that.</summary>
public sealed class MovieImageShaderTests
{
    [Fact]
    public void TheMovieImageShaderIsBuiltInAndFoundByName()
    {
        var shader = Shader.Find("UI/MovieImage");

        Assert.NotNull(shader);
        Assert.Contains(shader.Properties, p => p.Name == "_MainTex");
        Assert.Contains(shader.Properties, p => p.Name == "_Color");
    }
}
