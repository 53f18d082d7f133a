using Platform.Rendering;

namespace Zarnik.Tests.Effects;

/// <summary>Puts another shader under one of the library's shader names until disposed, then the library's own again.</summary>
sealed class ShaderSwap : IDisposable
{
    readonly string resourceSuffix;

    public ShaderSwap(string text, string resourceSuffix)
    {
        ZarnikShaders.EnsureRegistered();
        this.resourceSuffix = resourceSuffix;
        Shader.Register(text, "test replacement");
    }

    public void Dispose()
    {
        var assembly = typeof(ZarnikShaders).Assembly;
        var resource = assembly.GetManifestResourceNames().Single(n => n.EndsWith(resourceSuffix, StringComparison.Ordinal));
        using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
        Shader.Register(reader.ReadToEnd(), resource);
    }
}
