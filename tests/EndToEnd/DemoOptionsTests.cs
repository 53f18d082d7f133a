/*
 * Checks within the test process that parsed demo options take effect: each test parses arguments,
 * builds DemoOptions, applies the patch part to a newly started PatchServerHost and reads that
 * server's fault and rate state back.
 */
using Demo;
using Servers.Patch;
using TestSupport;

namespace EndToEnd;

public sealed class DemoOptionsTests
{
    [Fact]
    public async Task ThePatchOptionsReachThePatchServer()
    {
        var parsed = DemoOptions.Command.Parse(["--fault", "stall", "--after", "3000000000", "--times", "2", "--rate", "64", "--work", "w"]);
        Assert.Empty(parsed.Errors);
        var options = DemoOptions.From(parsed);
        using var folder = new TempFolder();
        await using var patch = await PatchServerHost.StartAsync(folder.Path);

        var changes = options.Patch.ApplyTo(patch);

        Assert.Equal(PatchFault.Stall, patch.Faults.Fault);
        // 3000000000 is above int.MaxValue (2147483647), so this fails if the offset is narrowed
        // to 32 bits on the way.
        Assert.Equal(3_000_000_000L, patch.Faults.AfterBytes);
        Assert.Equal(2, patch.Faults.Remaining);
        // The option counts KiB and the server bytes, so 64 arrives as 65536.
        Assert.Equal(64 * 1024, patch.Rate.BytesPerSecond);
        Assert.Equal(["patch fault stall after 3000000000 bytes for 2 bundle requests", "patch rate 64 KiB/s"], changes);
        Assert.Equal(Path.GetFullPath("w"), options.WorkFolder);
    }

    [Fact]
    public async Task WithoutPatchOptionsThePatchServerIsHealthyAndUnlimited()
    {
        var options = DemoOptions.From(DemoOptions.Command.Parse([]));
        using var folder = new TempFolder();
        await using var patch = await PatchServerHost.StartAsync(folder.Path);

        Assert.Empty(options.Patch.ApplyTo(patch));
        Assert.Equal(PatchFault.None, patch.Faults.Fault);
        // Zero means unlimited here, though '--rate 0' is refused on the command line.
        Assert.Equal(0, patch.Rate.BytesPerSecond);
        Assert.Null(options.Frames);
    }
}
