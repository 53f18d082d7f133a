/*
 * Checks how CodeModules takes in the metadata of a managed module: once per assembly name, and
 * only from a complete image. The modules are built in memory, each with a fresh GUID in its name
 * so that it cannot meet an entry left in the static registry by another test.
 */
using System.Reflection;
using System.Reflection.Emit;
using Platform.Services;

namespace Platform.Tests.Services;

public class SupplementaryMetadataTests
{
    static byte[] Module(string name)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        // CreateType has to finish the type before the assembly can be saved.
        assembly.DefineDynamicModule(name).DefineType(name + ".Marker", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }

    [Fact]
    public void AManagedModuleIsTakenOnceAndRememberedWithItsMode()
    {
        var name = "Metadata_" + Guid.NewGuid().ToString("N");
        var image = Module(name);

        Assert.Equal(MetadataLoadResult.Ok, CodeModules.LoadSupplementaryMetadata(image, MetadataMode.SuperSet));
        // The second call passes another mode, which must not replace the one remembered from the
        // first.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, CodeModules.LoadSupplementaryMetadata(image, MetadataMode.Consistent));

        Assert.Equal(MetadataMode.SuperSet, CodeModules.SupplementaryMetadata[name]);
        // Metadata only supplements code, so the module must not appear among the loaded ones.
        Assert.DoesNotContain(CodeModules.Loaded, a => a.GetName().Name == name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(4096)]
    public void BytesThatAreNoManagedModuleAreRefused(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failure can be repeated.
        new Random(length).NextBytes(bytes);

        Assert.Equal(MetadataLoadResult.BadImage, CodeModules.LoadSupplementaryMetadata(bytes, MetadataMode.SuperSet));
    }

    [Fact]
    public void ATruncatedModuleIsRefused()
    {
        var image = Module("Metadata_" + Guid.NewGuid().ToString("N"));

        // The first 512 bytes are the start of a real image, so a check of the leading signature
        // alone would let them through.
        Assert.Equal(MetadataLoadResult.BadImage, CodeModules.LoadSupplementaryMetadata(image[..512], MetadataMode.SuperSet));
    }
}
