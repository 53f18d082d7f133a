/*
 * Keeps shader values by name and turns them into what a draw needs: a program, a render state and
 * uniform uploads. Setters store a value and raise Version; number, vector and colour reads go
 * through Lookup, which falls back to the shader's declared defaults. Keywords become a block of
 * #define lines, rebuilt when the set changes, and Program passes that text to the shader pass.
 * StateOf and BlendOf can take their settings from material values, so setting a float may change
 * blending, depth or culling as well as a uniform.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A shader with values for its properties, enabled keywords and a render queue. Every value is uploaded
/// on every draw, so a program shared by several materials never shows another material's values.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// IsFloat matters only for names the shader does not declare: Upload then has no property type
    /// to go by and picks the device call from this flag.
    /// </summary>
    readonly Dictionary<string, (Vector4 Value, bool IsFloat)> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted, so the same keywords give the same defines text in whatever order they were enabled.
    /// </summary>
    readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    string defines = "";
    int? renderQueue;

    /// <summary>
    /// Assigning through the property sets the backing field and takes Version to 1.
    /// </summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy with the other material's shader, values, keywords and queue.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        Name = other.Name;
        // Entries are copied, so later sets on either material leave the other alone, but both
        // refer to the same texture and shader objects. Version is not copied; the new material
        // counts its own changes.
        foreach (var pair in other.vectors)
            vectors[pair.Key] = pair.Value;
        foreach (var pair in other.textures)
            textures[pair.Key] = pair.Value;
        keywords.UnionWith(other.keywords);
        defines = other.defines;
        renderQueue = other.renderQueue;
    }

    /// <summary>
    /// Values and keywords survive a change of shader, because they are kept by name. Those the new
    /// shader does not declare stay stored and can still be read.
    /// </summary>
    public Shader Shader
    {
        get => shader;
        set
        {
            shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    Shader shader = null!;

    /// <summary>Changes whenever a value, keyword or the shader changes, so unchanged values need no new upload.</summary>
    internal int Version { get; private set; }

    public int PassCount => Shader.PassCount;

    /// <summary>Draw order among renderers: lower first. Defaults to 2000 (opaque geometry).</summary>
    public int RenderQueue
    {
        get => renderQueue ?? 2000;
        set => renderQueue = value;
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name)
    {
        foreach (var property in Shader.PropertyList)
        {
            if (property.Name == name)
                return true;
        }
        return false;
    }

    public void SetFloat(string name, float value)
    {
        vectors[name] = (new Vector4(value, 0, 0, 0), true);
        Version++;
    }

    public float GetFloat(string name) => Lookup(name).X;

    /// <summary>Integers are kept as floats, as the shaders read them.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = (value, false);
        Version++;
    }

    public Vector4 GetVector(string name) => Lookup(name);

    public void SetColor(string name, Color value)
    {
        vectors[name] = (new Vector4(value.R, value.G, value.B, value.A), false);
        Version++;
    }

    public Color GetColor(string name)
    {
        var v = Lookup(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? value)
    {
        textures[name] = value;
        Version++;
    }

    /// <summary>
    /// A destroyed texture reads as null although its entry stays, so callers need only a null
    /// check.
    /// </summary>
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var texture) && IsAlive(texture) ? texture : null;

    public void EnableKeyword(string keyword)
    {
        // Enabling a keyword twice changes nothing: the text is not rebuilt and Version stays.
        if (keywords.Add(keyword))
        {
            defines = BuildDefines();
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            defines = BuildDefines();
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The compiled program of a pass for the enabled keywords, or null when it does not compile.</summary>
    internal bool HasExtraTextures
    {
        // True when the shader declares a texture besides _MainTex, that is, one Upload has to
        // bind through SetTexture.
        get
        {
            var properties = Shader.PropertyList;
            for (var i = 0; i < properties.Count; i++)
            {
                if (properties[i].Type == ShaderPropertyType.Texture && properties[i].Name != "_MainTex")
                    return true;
            }
            return false;
        }
    }

    internal DeviceProgram? Program(int pass) => Shader.Pass(pass).Program(defines, Shader.Name, pass);

    internal BlendMode BlendOf(int pass)
    {
        var state = Shader.Pass(pass).State;
        if (state.BlendProperty is not { } property)
            return state.Blend;
        // Any value but 1 or 2 turns blending off, including the zero Lookup gives for a name
        // neither set nor declared.
        return (int)GetFloat(property) switch
        {
            1 => BlendMode.Alpha,
            2 => BlendMode.Additive,
            _ => BlendMode.Off,
        };
    }

    /// <summary>The full state of a pass for this material's values.</summary>
    internal RenderState StateOf(int pass)
    {
        var state = Shader.Pass(pass).State;
        // A property named by the pass wins over the pass's fixed setting. The test is off for 0
        // and 8 and on for any other number, so 4 gives true.
        var depthTest = state.DepthTestProperty is { } test ? (int)GetFloat(test) is not (0 or 8) : state.DepthTest;
        var depthWrite = state.DepthWriteProperty is { } write ? (int)GetFloat(write) != 0 : state.DepthWrite;
        var cull = state.CullProperty is { } cullBy
            ? (int)GetFloat(cullBy) switch
            {
                1 => CullMode.Front,
                2 => CullMode.Back,
                _ => CullMode.Off,
            }
            : state.Cull;
        return new RenderState(BlendOf(pass), depthTest, depthWrite, cull);
    }

    /// <summary>Uploads every declared property (the material's value or the default), then the global floats.</summary>
    internal void Upload(IGraphicsDevice device, DeviceProgram program, Texture? mainTexture)
    {
        foreach (var property in Shader.PropertyList)
        {
            // A negative location means the program has no such uniform, so the value is skipped.
            var location = program.Location(property.Name);
            if (location < 0)
                continue;
            switch (property.Type)
            {
                case ShaderPropertyType.Float:
                    device.SetFloat(program, location, Lookup(property.Name).X);
                    break;
                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                    device.SetVector(program, location, Lookup(property.Name));
                    break;
                case ShaderPropertyType.Texture when property.Name != "_MainTex":
                    // An unset or destroyed texture is replaced by white. Call UseProgram before
                    // Upload: RaylibGraphicsDevice drops its extra textures when the program
                    // changes, so bindings made earlier would be lost.
                    device.SetTexture(program, location, (GetTexture(property.Name) ?? Texture2D.White).DeviceTexture);
                    break;
            }
        }
        // Values set under undeclared names still reach a uniform of that name; declared ones were
        // sent above by their declared type.
        foreach (var pair in vectors)
        {
            if (HasProperty(pair.Key) || program.Location(pair.Key) is not (var location and >= 0))
                continue;
            if (pair.Value.IsFloat)
                device.SetFloat(program, location, pair.Value.Value.X);
            else
                device.SetVector(program, location, pair.Value.Value);
        }
        foreach (var pair in Shader.Globals)
        {
            // A global gives way to a value set on this material but replaces a declared default,
            // which is why globals come after the properties.
            if (!vectors.ContainsKey(pair.Key) && program.Location(pair.Key) is var location and >= 0)
                device.SetFloat(program, location, pair.Value);
        }
        // For a 256x128 texture this sends (1/256, 1/128, 256, 128): the size of one texel, then
        // the size in pixels.
        if (mainTexture is not null && program.Location("_MainTex_TexelSize") is var texel and >= 0)
            device.SetVector(program, texel, new Vector4(1f / mainTexture.Width, 1f / mainTexture.Height, mainTexture.Width, mainTexture.Height));
    }

    /// <summary>
    /// Looks for the material's own value, then the shader's default, and ends with a zero vector,
    /// so an unknown name reads as 0 instead of throwing.
    /// </summary>
    Vector4 Lookup(string name)
    {
        if (vectors.TryGetValue(name, out var value))
            return value.Value;
        foreach (var property in Shader.PropertyList)
        {
            if (property.Name == name)
                return property.Default;
        }
        return default;
    }

    /// <summary>
    /// With A and B enabled the result is "#define A" and "#define B", each ending in a newline;
    /// with no keywords it is empty.
    /// </summary>
    string BuildDefines()
    {
        var text = new System.Text.StringBuilder();
        foreach (var keyword in keywords)
            text.Append("#define ").Append(keyword).Append('\n');
        return text.ToString();
    }
}
