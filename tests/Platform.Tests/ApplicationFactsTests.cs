/*
 * Checks the process-wide facts held by the static Application class: their defaults, the folders
 * derived from them and the values their setters refuse. Because that state is shared, each test
 * runs inside an ApplicationSandbox, which resets it before and after and points the data root at
 * a temporary folder. Data folders come into being when their paths are read, so the order of
 * setting a root, reading a path and looking at the disk is what several tests are about.
 */
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Tests;

public sealed class ApplicationFactsTests : IDisposable
{
    readonly ApplicationSandbox sandbox = new();
    /// <summary>
    /// Environment variables belong to the whole process, so the value is kept here and put back on
    /// dispose. Null means it was not set, and writing null back removes it again.
    /// </summary>
    readonly string? savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedDataHome);
        sandbox.Dispose();
    }

    [Fact]
    public void ResetRestoresEveryFact()
    {
        // Each fact is first moved away from the default asserted below; otherwise a Reset that
        // skipped it would go unnoticed.
        Application.Platform = DevicePlatform.Android;
        Application.Identifier = "com.example.other";
        Application.Version = "9.9.9";
        Application.SystemLanguageOverride = "ja";
        Application.InternetReachability = NetworkReachability.NotReachable;
        Application.PackagePath = sandbox.Folder.PathOf("pkg");
        Application.UrlLauncher = new RecordingUrlLauncher();

        Application.Reset();

        Assert.Equal(DevicePlatform.Other, Application.Platform);
        Assert.Equal("com.halvo.quillmontaneex", Application.Identifier);
        Assert.Equal("1.0.1", Application.Version);
        Assert.Null(Application.SystemLanguageOverride);
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, Application.InternetReachability);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "package"), Application.PackagePath);
        Assert.Same(XdgOpenUrlLauncher.Instance, Application.UrlLauncher);
    }

    [Fact]
    public void PersistentDataAndCacheAreCreatedUnderTheConfiguredRoot()
    {
        var root = sandbox.Folder.PathOf("configured");
        Application.DataRoot = root;

        // Reading the property is what creates the folder, so both reads must come before the
        // existence checks.
        var persistent = Application.PersistentDataPath;
        var cache = Application.TemporaryCachePath;

        Assert.Equal(Path.Combine(root, "persistent"), persistent);
        Assert.Equal(Path.Combine(root, "cache"), cache);
        Assert.True(Directory.Exists(persistent));
        Assert.True(Directory.Exists(cache));
    }

    [Fact]
    public void TheFoldersAreCreatedOnTheFirstReadUnderEachRootAndNotOnEveryRead()
    {
        var root = sandbox.Folder.PathOf("once");
        Application.DataRoot = root;
        var persistent = Application.PersistentDataPath;
        var cache = Application.TemporaryCachePath;
        // Deleting the root shows whether a later read touches the disk: the same paths must come
        // back with nothing created again.
        Directory.Delete(root, recursive: true);

        Assert.Equal(persistent, Application.PersistentDataPath);
        Assert.Equal(cache, Application.TemporaryCachePath);
        Assert.False(Directory.Exists(root));

        // Assigning the root, even to the same value, makes the next read create its folder again.
        Application.DataRoot = root;
        Assert.Equal(persistent, Application.PersistentDataPath);
        Assert.True(Directory.Exists(persistent));
        Application.DataRoot = sandbox.Folder.PathOf("other");
        Assert.True(Directory.Exists(Application.TemporaryCachePath));
    }

    [Fact]
    public void TheDefaultRootIsTheIdentifierInTheUsersDataFolder()
    {
        var dataHome = sandbox.Folder.PathOf("xdg-data");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        // Null drops the sandbox's root, so the root is worked out from the data home and the
        // identifier.
        Application.DataRoot = null;
        Application.Identifier = "com.example.paths";

        Assert.Equal(Path.Combine(dataHome, "com.example.paths"), Application.DataRoot);
        // Only the root has been read so far, and that alone must not create the persistent
        // folder.
        Assert.False(Directory.Exists(Path.Combine(dataHome, "com.example.paths", "persistent")));
        Assert.Equal(Path.Combine(dataHome, "com.example.paths", "persistent"), Application.PersistentDataPath);
        Assert.True(Directory.Exists(Path.Combine(dataHome, "com.example.paths", "persistent")));
    }

    [Fact]
    public void AConfiguredPackageFolderIsMadeAbsoluteAndNeverCreated()
    {
        var package = sandbox.Folder.PathOf("package-here");
        // The path is given relative to the current directory, so getting the full path back
        // proves that it was resolved.
        Application.PackagePath = Path.GetRelativePath(Environment.CurrentDirectory, package);

        Assert.Equal(package, Application.PackagePath);
        Assert.False(Directory.Exists(package));
    }

    /// <summary>
    /// The identifier becomes a single folder name under the data home, so an empty name, a dot
    /// name, a separator or a NUL cannot be accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("com/halvo")]
    [InlineData("com\\halvo")]
    [InlineData("com\0halvo")]
    public void AnIdentifierThatIsNotOneFolderNameIsRefused(string identifier)
    {
        var error = Assert.Throws<ArgumentException>(() => Application.Identifier = identifier);

        // An empty string is contained in any message, so the check would prove nothing for that
        // case.
        if (identifier.Length > 0)
            Assert.Contains(identifier, error.Message);
        // The refused value must not have been stored before the exception was thrown.
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
    }

    [Fact]
    public void AnEmptyVersionIsRefused()
    {
        Assert.Throws<ArgumentException>(() => Application.Version = "");
        Assert.Equal(Application.DefaultVersion, Application.Version);
    }
}
