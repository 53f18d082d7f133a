namespace TestSupport;

/// <summary>
/// Makes sure an X display exists for the tests of a collection: the one in DISPLAY when set, else an
/// Xvfb started here and named in DISPLAY (for .NET and native code) until dispose.
/// Each test assembly declares the collection itself: <c>[CollectionDefinition(DisplayFixture.CollectionName)]
/// public class DisplayCollection : ICollectionFixture&lt;DisplayFixture&gt;;</c>
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const string CollectionName = "Display";

    readonly VirtualDisplay? started;

    public DisplayFixture()
    {
        if (HasDisplay)
        {
            Display = Environment.GetEnvironmentVariable("DISPLAY")!;
            return;
        }
        started = VirtualDisplay.Start(RequiredTool.Require(RequiredTool.Xvfb));
        Display = started.Name;
        NativeEnvironment.Set("DISPLAY", Display);
    }

    /// <summary>True when DISPLAY already names a display, so no Xvfb is needed.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why a display test is skipped on this machine (no display and no Xvfb, outside CI), or null when it runs.</summary>
    public static string? SkipReason => HasDisplay ? null : RequiredTool.SkipReasonFor(RequiredTool.Xvfb);

    /// <summary>The display the tests use, as written in DISPLAY.</summary>
    public string Display { get; }

    /// <summary>True when this fixture started the display itself.</summary>
    public bool StartedXvfb => started is not null;

    public void Dispose()
    {
        if (started is null)
            return;
        NativeEnvironment.Set("DISPLAY", null);
        started.Dispose();
    }
}
