/*
 * Turns the text of a shader file into a Shader without compiling any GLSL. Parse walks the lines
 * once, keeping the name, properties and keywords for the whole file and a PassBuilder for the
 * pass being read; the next '#pass' or the end of the text builds that pass. The builder gathers
 * render settings and stage text, then joins in the common code and falls back to the standard
 * vertex stage. Input it rejects raises a FormatException naming the origin, so no half-read
 * shader is returned.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Reads a shader file: GLSL 330 split by directive lines.
/// <code>
/// #shader Custom/Name
/// #property float _Radius 3.0        (also: vector/color x y z w, texture)
/// #keyword SOME_VARIANT
/// #common     (optional, before the first pass: code added after every pass's fragment stage, so a
///             pass can hold just the "#define" lines that shape it)
/// ...GLSL...
/// #pass
/// #blend off|alpha|additive|[_MaterialFloat]
/// #ztest off|on|[_MaterialFloat]      (on: less-or-equal)
/// #zwrite off|on|[_MaterialFloat]
/// #cull off|front|back|[_MaterialFloat]
/// #vertex      (optional; the standard vertex stage is used without it)
/// ...GLSL...
/// #fragment
/// ...GLSL...
/// </code>
/// The "#version" line and the keyword defines are added when compiling.
/// </summary>
static class ShaderSource
{
    /// <summary>
    /// A fragment stage paired with this one can take uv and tint as inputs; renaming either output
    /// breaks the passes that rely on it.
    /// </summary>
    public const string StandardVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }

        """;

    /// <summary>
    /// Directives are tested before stage text, so a '#blend' line after '#fragment' still sets the
    /// pass and stays out of its GLSL, while unmatched lines such as '#define' are kept as code.
    /// Lines outside a section are dropped.
    /// </summary>
    public static Shader Parse(string text, string origin)
    {
        string? name = null;
        var properties = new List<ShaderProperty>();
        var keywords = new List<string>();
        var passes = new List<ShaderPass>();
        // Null until the first '#pass', which is what limits '#common' to the lines before it and
        // the render settings to those after.
        PassBuilder? pass = null;
        System.Text.StringBuilder? common = null;
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Splitting at '\n' leaves a '\r' on files with CRLF endings. Stage text is stored
            // from this copy, which keeps its indentation; directives are matched on the trimmed
            // one.
            var line = rawLine.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#shader ", StringComparison.Ordinal))
                name = trimmed[8..].Trim();
            else if (trimmed.StartsWith("#property ", StringComparison.Ordinal))
                properties.Add(ParseProperty(trimmed, origin, lineNumber));
            else if (trimmed.StartsWith("#keyword ", StringComparison.Ordinal))
                keywords.Add(trimmed[9..].Trim());
            else if (trimmed == "#common" && pass is null)
                common = new();
            else if (trimmed == "#pass")
            {
                if (pass is not null)
                    passes.Add(pass.Build(origin, common));
                // A new builder per pass, so no setting or stage text carries over from the one
                // before.
                pass = new PassBuilder();
            }
            else if (pass is not null && trimmed.StartsWith("#blend ", StringComparison.Ordinal))
                pass.SetBlend(trimmed[7..].Trim(), origin, lineNumber);
            else if (pass is not null && trimmed.StartsWith("#ztest ", StringComparison.Ordinal))
                pass.SetDepthTest(trimmed[7..].Trim(), origin, lineNumber);
            else if (pass is not null && trimmed.StartsWith("#zwrite ", StringComparison.Ordinal))
                pass.SetDepthWrite(trimmed[8..].Trim(), origin, lineNumber);
            else if (pass is not null && trimmed.StartsWith("#cull ", StringComparison.Ordinal))
                pass.SetCull(trimmed[6..].Trim(), origin, lineNumber);
            else if (pass is not null && trimmed == "#vertex")
                pass.Section = pass.Vertex = new();
            else if (pass is not null && trimmed == "#fragment")
                pass.Section = pass.Fragment = new();
            else if (pass?.Section is { } section)
                section.Append(line).Append('\n');
            else if (pass is null && common is not null)
                common.Append(line).Append('\n');
        }
        // The last pass has no '#pass' after it to close it.
        if (pass is not null)
            passes.Add(pass.Build(origin, common));
        // Checked after the loop, so '#shader' may stand on any line; the last one wins.
        if (string.IsNullOrEmpty(name))
            throw new FormatException($"The shader file '{origin}' has no '#shader <name>' line.");
        if (passes.Count == 0)
            throw new FormatException($"The shader file '{origin}' has no '#pass'.");
        return new Shader(name, properties, keywords, passes);
    }

    static ShaderProperty ParseProperty(string line, string origin, int lineNumber)
    {
        // For '#property float _Radius 3.0' the parts are the directive, 'float', '_Radius' and
        // '3.0', so defaults begin at index 3.
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
            throw new FormatException($"{origin}:{lineNumber}: a property needs a type and a name.");
        // Components left out stay 0: a lone 3.0 gives (3, 0, 0, 0). Parts past the fourth number
        // are not read.
        var values = new float[4];
        for (var i = 3; i < parts.Length && i < 7; i++)
        {
            // The invariant culture keeps '.' as the decimal point whatever the machine's locale.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i - 3]))
                throw new FormatException($"{origin}:{lineNumber}: '{parts[i]}' is not a number.");
        }
        var type = parts[1] switch
        {
            "float" => ShaderPropertyType.Float,
            "vector" => ShaderPropertyType.Vector,
            "color" => ShaderPropertyType.Color,
            "texture" => ShaderPropertyType.Texture,
            _ => throw new FormatException($"{origin}:{lineNumber}: '{parts[1]}' is not a property type (float, vector, color, texture)."),
        };
        return new ShaderProperty(parts[2], type, new Vector4(values[0], values[1], values[2], values[3]));
    }

    sealed class PassBuilder
    {
        BlendMode blend = BlendMode.Off;
        string? blendProperty;
        bool depthTest;
        string? depthTestProperty;
        bool depthWrite;
        string? depthWriteProperty;
        CullMode cull = CullMode.Off;
        string? cullProperty;

        /// <summary>
        /// The same builder as Vertex or Fragment, whichever directive came last, so text appended
        /// here lands in that stage. Null until one of them is seen.
        /// </summary>
        public System.Text.StringBuilder? Section;
        public System.Text.StringBuilder? Vertex;
        public System.Text.StringBuilder? Fragment;

        public void SetBlend(string value, string origin, int lineNumber)
        {
            if (value.StartsWith('[') && value.EndsWith(']'))
            {
                // '[_Mode]' is stored as '_Mode', and blend keeps the value it had.
                blendProperty = value[1..^1];
                return;
            }
            blend = value switch
            {
                "off" => BlendMode.Off,
                "alpha" => BlendMode.Alpha,
                "additive" => BlendMode.Additive,
                _ => throw new FormatException($"{origin}:{lineNumber}: '{value}' is not a blend mode (off, alpha, additive, [_Property])."),
            };
        }

        public void SetDepthTest(string value, string origin, int lineNumber) =>
            depthTest = OnOff(value, ref depthTestProperty, "#ztest", origin, lineNumber);

        public void SetDepthWrite(string value, string origin, int lineNumber) =>
            depthWrite = OnOff(value, ref depthWriteProperty, "#zwrite", origin, lineNumber);

        public void SetCull(string value, string origin, int lineNumber)
        {
            if (IsProperty(value))
            {
                cullProperty = value[1..^1];
                return;
            }
            cull = value switch
            {
                "off" => CullMode.Off,
                "front" => CullMode.Front,
                "back" => CullMode.Back,
                _ => throw new FormatException($"{origin}:{lineNumber}: '{value}' is not a cull mode (off, front, back, [_Property])."),
            };
        }

        /// <summary>
        /// Handles both depth settings: a bracketed name goes into property and the result is
        /// false, while 'on' or 'off' leaves property untouched.
        /// </summary>
        static bool OnOff(string value, ref string? property, string directive, string origin, int lineNumber)
        {
            if (IsProperty(value))
            {
                property = value[1..^1];
                return false;
            }
            return value switch
            {
                "on" => true,
                "off" => false,
                _ => throw new FormatException($"{origin}:{lineNumber}: '{value}' is not a {directive} setting (on, off, [_Property])."),
            };
        }

        /// <summary>
        /// The length test demands at least one character between the brackets, so '[]' is no
        /// property and ends in the caller's FormatException.
        /// </summary>
        static bool IsProperty(string value) => value.Length > 2 && value.StartsWith('[') && value.EndsWith(']');

        /// <summary>
        /// Call once per builder: the common code is appended to Fragment itself, so a second call
        /// would add it twice.
        /// </summary>
        public ShaderPass Build(string origin, System.Text.StringBuilder? common)
        {
            if (Fragment is null)
                throw new FormatException($"The shader file '{origin}' has a pass without '#fragment'.");
            var fragment = common is null ? Fragment.ToString() : Fragment.Append(common).ToString();
            // Only a missing '#vertex' selects the standard stage; a '#vertex' with no lines under
            // it yields an empty source.
            return new ShaderPass(Vertex?.ToString() ?? StandardVertex, fragment, new ShaderPassState(blend, blendProperty, depthTest, depthTestProperty, depthWrite, depthWriteProperty, cull, cullProperty));
        }
    }
}
