using Servers;

namespace EndToEnd;

/// <summary>The command line and the data paths of a headless client run against the sample servers of the trust tests.</summary>
static class TrustedClient
{
    public const string Tag = "Trusted";
    public const string TipPrefix = "Tip: ";
    public const string DownloadFailedTip = TipPrefix + "Failed to download assets. Please check the network!";
    public const string NetworkTip = TipPrefix + "Poor network connection. It is recommended that you try again later.";

    public static string[] Args(ServerSet servers, string data, string package, string until) =>
    [
        "--headless", "--frames", "2400", "--until", until, "--log-console",
        "--info-url", servers.Info.QueryBase, "--server-tag", Tag,
        "--package", package, "--data", data,
    ];

    /// <summary>The client's persistent-data folder under its data folder.</summary>
    public static string Persistent(string data) => Path.Combine(data, Platform.Core.Host.Application.PersistentFolderName);

    public static string CatalogCache(string data) => Path.Combine(Persistent(data), "ContentCatalogs");
}
