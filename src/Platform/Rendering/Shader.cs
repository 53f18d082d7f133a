using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A GLSL 330 program with passes, declared properties and keyword variants, found by name. The
/// registry holds the engine's built-in shaders and whatever game code or libraries register.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);

    readonly List<ShaderPass> passes;

    internal Shader(string name, List<ShaderProperty> properties, IReadOnlyList<string> keywords, List<ShaderPass> passes)
    {
        Name = name;
        PropertyList = properties;
        Keywords = keywords;
        this.passes = passes;
    }

    public IReadOnlyList<ShaderProperty> Properties => PropertyList;

    internal List<ShaderProperty> PropertyList { get; }

    /// <summary>The keywords that select variants; each enabled one becomes a "#define".</summary>
    public IReadOnlyList<string> Keywords { get; }

    public int PassCount => passes.Count;

    /// <summary>True when every pass compiles on the current device.</summary>
    public bool IsSupported
    {
        get
        {
            for (var i = 0; i < passes.Count; i++)
            {
                if (passes[i].Program("", Name, i) is null)
                    return false;
            }
            return true;
        }
    }

    internal static Dictionary<string, float> Globals => GlobalFloats;

    /// <summary>The shader registered under this exact name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        EnsureBuiltIns();
        return Registry.TryGetValue(name, out var shader) && IsAlive(shader) ? shader : null;
    }

    /// <summary>Registers a shader file's text (see the file format on the reader); a later one of the same name replaces it.</summary>
    public static Shader Register(string text, string origin)
    {
        EnsureBuiltIns();
        var shader = ShaderSource.Parse(text, origin);
        Registry[shader.Name] = shader;
        return shader;
    }

    public static void SetGlobalFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        GlobalFloats[name] = value;
        GlobalsVersion++;
    }

    internal static int GlobalsVersion { get; private set; }

    public static float GetGlobalFloat(string name) => GlobalFloats.TryGetValue(name, out var value) ? value : 0f;

    internal ShaderPass Pass(int index) => passes[index];

    static bool builtInsLoaded;

    static void EnsureBuiltIns()
    {
        if (builtInsLoaded)
            return;
        builtInsLoaded = true;
        foreach (var resource in typeof(Shader).Assembly.GetManifestResourceNames())
        {
            if (!resource.EndsWith(".shader", StringComparison.Ordinal))
                continue;
            using var stream = typeof(Shader).Assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            var shader = ShaderSource.Parse(reader.ReadToEnd(), resource);
            Registry[shader.Name] = shader;
        }
    }
}
