using Platform.Core.Host;
using Platform.Core;

namespace HotAssembly.Tests.Launcher.Support;

/// <summary>Keeps the URLs it is asked to open instead of opening them.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public void Open(string url) => opened.Add(url);
}
