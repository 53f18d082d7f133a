using Demo;
using TestSupport;

namespace EndToEnd;

/// <summary>The sample game's content, built once for the tests that run the game, in a temporary folder.</summary>
public sealed class SampleContentFixture : IDisposable
{
    public const string CollectionName = "sample content";

    readonly TempFolder folder = new();

    public SampleContentFixture()
    {
        var content = new SampleContent(Path.Combine(AppContext.BaseDirectory, "GameContent"), AppContext.BaseDirectory, LauncherLists.MetadataModules(), SigningKeyPath, Report.Add);
        content.Prepare(Output);
    }

    public string Output => folder.PathOf("content");

    /// <summary>The catalog signing key made for these tests, outside the content.</summary>
    public string SigningKeyPath => folder.PathOf("signing/catalog-key.pem");

    public string PackageFolder => Path.Combine(Output, SampleContent.PackageFolder);

    public string PatchFolder => Path.Combine(Output, SampleContent.PatchFolder);

    public List<string> Report { get; } = [];

    public void Dispose() => folder.Dispose();
}

[CollectionDefinition(SampleContentFixture.CollectionName)]
public sealed class SampleContentCollection : ICollectionFixture<SampleContentFixture>;
