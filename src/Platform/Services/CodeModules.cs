using System.Reflection;
using System.Runtime.Loader;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// Loads code modules from bytes into one load context, so that modules bind to each other by name
/// and to the framework already loaded in the process, and registers each as a script assembly.
/// Modules stay loaded for the life of the process.
/// </summary>
public static class CodeModules
{
    static readonly ModuleContext Context = new();
    static readonly Dictionary<string, MetadataMode> Metadata = new(StringComparer.Ordinal);
    static readonly Dictionary<Assembly, string> ImageDigests = [];

    /// <summary>The modules loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get
        {
            lock (Context)
                return [.. Context.Assemblies];
        }
    }

    /// <summary>
    /// Loads a module image and registers it. Fails with <see cref="BadImageFormatException"/> when the
    /// bytes are not a managed module, and with <see cref="InvalidOperationException"/> when a module
    /// of the same name is already loaded from other bytes (a loaded module cannot be replaced). The
    /// very image of a loaded module gives that module again, so a start-up that is retried after a
    /// later module failed can load its whole list once more.
    /// </summary>
    public static Assembly Load(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        Assembly assembly;
        lock (Context)
        {
            var name = NameOf(image);
            var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(image));
            if (Context.Assemblies.FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(a.GetName(), name)) is { } loaded)
            {
                if (ImageDigests.TryGetValue(loaded, out var loadedDigest) && loadedDigest == digest)
                    return loaded;
                throw new InvalidOperationException($"The code module '{name.Name}' is already loaded from other bytes; a loaded module cannot be replaced.");
            }
            using var imageStream = new MemoryStream(image, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            assembly = Context.LoadFromStream(imageStream, symbolStream);
            ImageDigests[assembly] = digest;
        }
        ScriptAssemblies.Register(assembly);
        return assembly;
    }

    /// <summary>
    /// The name of the module in <paramref name="image"/>, read without loading anything; fails with
    /// <see cref="BadImageFormatException"/> when the bytes are not a managed module.
    /// </summary>
    public static AssemblyName Inspect(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return NameOf(image);
    }

    /// <summary>
    /// Takes supplementary metadata for a module compiled into the app. Everything here runs on the
    /// JIT, so nothing needs it to execute; the image is still checked, and remembered by module name,
    /// so that a broken or repeated file shows up the way it would where the metadata matters.
    /// </summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        AssemblyName name;
        try
        {
            name = NameOf(image);
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.BadImage;
        }
        lock (Context)
            return Metadata.TryAdd(name.Name ?? "", mode) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyLoaded;
    }

    /// <summary>The module names that supplementary metadata was given for, with its mode.</summary>
    public static IReadOnlyDictionary<string, MetadataMode> SupplementaryMetadata
    {
        get
        {
            lock (Context)
                return new Dictionary<string, MetadataMode>(Metadata, StringComparer.Ordinal);
        }
    }

    static AssemblyName NameOf(byte[] image)
    {
        using var stream = new MemoryStream(image, writable: false);
        try
        {
            using var reader = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!reader.HasMetadata)
                throw new BadImageFormatException("The code module bytes are not a managed module.");
            var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(reader);
            if (!metadata.IsAssembly)
                throw new BadImageFormatException("The code module bytes hold no assembly manifest.");
            return metadata.GetAssemblyDefinition().GetAssemblyName();
        }
        catch (InvalidOperationException e)
        {
            throw new BadImageFormatException("The code module bytes are not a managed module.", e);
        }
    }

    /// <summary>Resolves a reference to a module loaded here; everything else comes from the process's own assemblies.</summary>
    sealed class ModuleContext() : AssemblyLoadContext("CodeModules", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            foreach (var assembly in Assemblies)
            {
                if (AssemblyName.ReferenceMatchesDefinition(assemblyName, assembly.GetName()))
                    return assembly;
            }
            return null;
        }
    }
}
