/*
 * Pins the names and the order of the two static module lists in HotList. The lists are read as
 * they stand, so a test elsewhere that edits them has to put them back.
 */
using System.Runtime.InteropServices;

namespace HotAssembly.Tests.Launcher;

public sealed class HotListTests
{
    [Fact]
    public void TheGameModulesAreFourInLoadingOrder()
    {
        Assert.Equal(["HalvoCommon.dll", "HalvoLogin.dll", "MessageAssembly.dll", "Assembly-GameCode.dll"], HotList.HotNames);
    }

    [Fact]
    public void TheCompiledModulesAreTheBaseLibraryTheFrameworkTheReferenceHolderAndProtocolBuffersInThatOrder()
    {
        var names = HotList.PreHotNames;

        Assert.Equal(6, names.Count);
        Assert.Equal(6, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(names, name => Assert.EndsWith(".dll", name, StringComparison.Ordinal));
        Assert.Equal("Zarnik.dll", names[3]);
        Assert.Equal("AotWrap.dll", names[4]);
    }

    [Fact]
    public void TheLibraryModulesAreNamedAsThisBuildNamesThem()
    {
        var names = HotList.PreHotNames;

        // The names are compared with the assemblies this process really uses, so a renamed
        // library shows up here.
        Assert.Equal(FileOf(typeof(object)), names[0]);
        Assert.Equal(FileOf(typeof(Zarnik.EventSystem)), names[3]);
        Assert.Equal(FileOf(typeof(Google.Protobuf.IMessage)), names[5]);
        // No type stands for these two, so it is enough that the runtime's own folder holds a file
        // of that name.
        Assert.True(File.Exists(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), names[1])), names[1]);
        Assert.True(File.Exists(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), names[2])), names[2]);
    }

    static string FileOf(Type type) => Path.GetFileName(type.Assembly.Location);
}
