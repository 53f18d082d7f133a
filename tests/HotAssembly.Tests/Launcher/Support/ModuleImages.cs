using System.Reflection;
using System.Reflection.Emit;

namespace HotAssembly.Tests.Launcher.Support;

/// <summary>
/// Tiny managed modules made in memory. Loaded modules stay for the process and a name loads once, so
/// every test asks for names of its own.
/// </summary>
public static class ModuleImages
{
    public static string UniqueName(string stem) => $"{stem}_{Guid.NewGuid():N}";

    /// <summary>A module named <paramref name="assemblyName"/> holding one public type, "Marker" unless named otherwise.</summary>
    public static byte[] Make(string assemblyName, string typeName = "Marker")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(assemblyName);
        module.DefineType(assemblyName + "." + typeName, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }
}
