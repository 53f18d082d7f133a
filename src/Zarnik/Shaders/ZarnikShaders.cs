/*
 * Scans the assembly's manifest resources and registers the text of each one ending in .shader
 * under its resource name.
 */
using Platform.Rendering;

namespace Zarnik;

/// <summary>Registers the shaders shipped inside this library with the engine, once.</summary>
public static class ZarnikShaders
{
    static bool registered;

    public static void EnsureRegistered()
    {
        if (registered)
            return;
        // Set before the loop, so later calls return at once even if a registration throws.
        registered = true;
        var assembly = typeof(ZarnikShaders).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            // The ordinal match is case-sensitive: a name ending in .SHADER is skipped.
            if (!resource.EndsWith(".shader", StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            Shader.Register(reader.ReadToEnd(), resource);
        }
    }
}
