namespace Platform.Rendering;

/// <summary>One pass of a shader: its sources and render state, and its compiled variants on the current device.</summary>
sealed class ShaderPass(string vertexSource, string fragmentSource, ShaderPassState state)
{
    readonly Dictionary<string, DeviceProgram?> variants = new(StringComparer.Ordinal);
    int compiledFor = -1;

    public ShaderPassState State { get; } = state;

    /// <summary>The program for a set of enabled keywords (its "#define" lines), or null when it does not compile.</summary>
    public DeviceProgram? Program(string defines, string shaderName, int passIndex)
    {
        if (compiledFor != Graphics.DeviceGeneration)
        {
            variants.Clear();
            compiledFor = Graphics.DeviceGeneration;
        }
        if (variants.TryGetValue(defines, out var program))
            return program;
        program = Graphics.Device.CompileProgram(Versioned(vertexSource, defines), Versioned(fragmentSource, defines), out var problem);
        if (program is null)
            Platform.Core.Logging.PlatformLog.Error($"Shader '{shaderName}' pass {passIndex} does not compile: {problem}.");
        variants[defines] = program;
        return program;
    }

    static string Versioned(string source, string defines) => "#version 330\n" + defines + source;
}
