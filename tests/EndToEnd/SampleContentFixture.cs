using Demo;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The sample game's content, built once per test run for every test that runs the game, in a
/// temporary folder removed when the test process ends. The tests only read it, so classes that run
/// in parallel share it.
/// </summary>
public sealed class SampleContentFixture
{
    public const string CollectionName = "sample content";

    static readonly Lazy<SharedBuild> Shared = new(() => new SharedBuild(), LazyThreadSafetyMode.ExecutionAndPublication);

    public string Output => Shared.Value.Output;

    /// <summary>The catalog signing key made for these tests, outside the content.</summary>
    public string SigningKeyPath => Shared.Value.SigningKeyPath;

    public string PackageFolder => Path.Combine(Output, SampleContent.PackageFolder);

    public string PatchFolder => Path.Combine(Output, SampleContent.PatchFolder);

    /// <summary>The folder a demo run can take as its work folder: its "content" folder is this build.</summary>
    public string WorkFolder => Path.GetDirectoryName(Output)!;

    public IReadOnlyList<string> Report => Shared.Value.Report;

    sealed class SharedBuild
    {
        readonly TempFolder folder = new();

        public SharedBuild()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
            var content = new SampleContent(Path.Combine(AppContext.BaseDirectory, "GameContent"), AppContext.BaseDirectory, LauncherLists.MetadataModules(), SigningKeyPath, Report.Add);
            content.Prepare(Output);
        }

        public string Output => folder.PathOf("content");

        public string SigningKeyPath => folder.PathOf("signing/catalog-key.pem");

        public List<string> Report { get; } = [];
    }
}

[CollectionDefinition(SampleContentFixture.CollectionName)]
public sealed class SampleContentCollection : ICollectionFixture<SampleContentFixture>;
