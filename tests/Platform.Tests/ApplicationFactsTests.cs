using Platform.Core;

namespace Platform.Tests;

public sealed class ApplicationFactsTests : IDisposable
{
    readonly ApplicationSandbox sandbox = new();
    readonly string? savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedDataHome);
        sandbox.Dispose();
    }

    [Fact]
    public void Reset_restores_every_fact()
    {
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
    public void Persistent_data_and_cache_are_created_under_the_configured_root()
    {
        var root = sandbox.Folder.PathOf("configured");
        Application.DataRoot = root;

        var persistent = Application.PersistentDataPath;
        var cache = Application.TemporaryCachePath;

        Assert.Equal(Path.Combine(root, "persistent"), persistent);
        Assert.Equal(Path.Combine(root, "cache"), cache);
        Assert.True(Directory.Exists(persistent));
        Assert.True(Directory.Exists(cache));
    }

    [Fact]
    public void The_folders_are_created_on_the_first_read_under_each_root_and_not_on_every_read()
    {
        var root = sandbox.Folder.PathOf("once");
        Application.DataRoot = root;
        var persistent = Application.PersistentDataPath;
        var cache = Application.TemporaryCachePath;
        Directory.Delete(root, recursive: true);

        Assert.Equal(persistent, Application.PersistentDataPath);
        Assert.Equal(cache, Application.TemporaryCachePath);
        Assert.False(Directory.Exists(root));

        Application.DataRoot = root;
        Assert.Equal(persistent, Application.PersistentDataPath);
        Assert.True(Directory.Exists(persistent));
        Application.DataRoot = sandbox.Folder.PathOf("other");
        Assert.True(Directory.Exists(Application.TemporaryCachePath));
    }

    [Fact]
    public void The_default_root_is_the_identifier_in_the_users_data_folder()
    {
        var dataHome = sandbox.Folder.PathOf("xdg-data");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        Application.DataRoot = null;
        Application.Identifier = "com.example.paths";

        Assert.Equal(Path.Combine(dataHome, "com.example.paths"), Application.DataRoot);
        Assert.False(Directory.Exists(Path.Combine(dataHome, "com.example.paths", "persistent")));
        Assert.Equal(Path.Combine(dataHome, "com.example.paths", "persistent"), Application.PersistentDataPath);
        Assert.True(Directory.Exists(Path.Combine(dataHome, "com.example.paths", "persistent")));
    }

    [Fact]
    public void A_configured_package_folder_is_made_absolute_and_never_created()
    {
        var package = sandbox.Folder.PathOf("package-here");
        Application.PackagePath = Path.GetRelativePath(Environment.CurrentDirectory, package);

        Assert.Equal(package, Application.PackagePath);
        Assert.False(Directory.Exists(package));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("com/halvo")]
    [InlineData("com\\halvo")]
    [InlineData("com\0halvo")]
    public void An_identifier_that_is_not_one_folder_name_is_refused(string identifier)
    {
        var error = Assert.Throws<ArgumentException>(() => Application.Identifier = identifier);

        if (identifier.Length > 0)
            Assert.Contains(identifier, error.Message);
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
    }

    [Fact]
    public void An_empty_version_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Application.Version = "");
        Assert.Equal(Application.DefaultVersion, Application.Version);
    }
}
