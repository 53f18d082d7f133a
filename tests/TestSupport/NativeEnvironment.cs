using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Sets environment variables both for .NET and for native code: the runtime keeps its own copy, and a
/// native library such as the windowing one reads DISPLAY from the C environment.
/// </summary>
public static partial class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        var result = value is null ? UnsetEnv(name) : SetEnv(name, value, overwrite: 1);
        if (result != 0)
            throw new InvalidOperationException($"The C environment variable '{name}' could not be set to '{value}' (errno {Marshal.GetLastPInvokeError()}).");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int UnsetEnv(string name);
}
