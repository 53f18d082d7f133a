namespace HotAssembly.Tests.Launcher.Report;

/// <summary>
/// Publishes a launcher component as <see cref="HotMain.Instance"/> without running the launcher's
/// creation step, so reporter tests can choose the channel without starting the whole start-up flow.
/// </summary>
public sealed class PublishedHotMain : HotMain
{
    public static void Publish(HotMain? main) => Instance = main;
}
