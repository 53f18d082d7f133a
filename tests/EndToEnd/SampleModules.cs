using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Platform.Core;
using Platform.Services;

namespace EndToEnd;

/// <summary>
/// The game's code modules for tests that run the game in this process: a module can be loaded only
/// once per process, so a later test registers the one an earlier test loaded from the same content.
/// </summary>
static class SampleModules
{
    public static void Load(byte[] image)
    {
        using var reader = new PEReader(new MemoryStream(image));
        var metadata = reader.GetMetadataReader();
        var name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
        if (CodeModules.Loaded.FirstOrDefault(a => a.GetName().Name == name) is { } loaded)
            ScriptAssemblies.Register(loaded);
        else
            CodeModules.Load(image);
    }
}
