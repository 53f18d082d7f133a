/*
 * Builds the sample content into a temporary folder and inspects the files that come out. Prepare
 * returns true when it built and false when it found the existing build still valid, and the tests
 * rely on that result. Each test works on its own copy of the game content and its own signing key
 * path, so it can edit or delete them without touching what other tests read.
 */
using Demo;
using Platform.Content;
using TestSupport;

namespace EndToEnd;

public sealed class SampleContentTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly List<string> report = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Calls within one test share the key path and the report, so a repeated Prepare differs only
    /// in what the test changed in between.
    /// </summary>
    SampleContent Content(string contentFolder, IReadOnlyList<string>? metadata = null) =>
        new(contentFolder, AppContext.BaseDirectory, metadata ?? [], folder.PathOf("signing/key.pem"), report.Add) { MetadataSearchFolders = [AppContext.BaseDirectory] };

    string CopyOfTheGameContent()
    {
        // File.Copy refuses to overwrite, so this can be called once per test; xUnit makes a new
        // instance, and with it a new folder, for each.
        var copy = folder.PathOf("game");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "GameContent"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "GameContent"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    [Fact]
    public void TheBuildHoldsTheModulesTheSceneAndTheAppPackageTheLauncherExpects()
    {
        var output = folder.PathOf("out");

        // The second name exists nowhere: the build must still succeed, leave that module out and
        // name it in the report.
        Assert.True(Content(CopyOfTheGameContent(), ["Zarnik.dll", "NoSuch.dll"]).Prepare(output));

        var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(output, "patch", "Android", "build_catalog_main.json")), "remote catalog");
        string[] keys =
        [
            "localui/hotcoderesources/halvocommon.dll", "localui/hotcoderesources/halvologin.dll",
            "localui/hotcoderesources/message/messageassembly.dll", "localui/hotcoderesources/gamecode/assembly-gamecode.dll",
        ];
        // Assert.Single fails on a missing key as well as on one with several locations.
        foreach (var key in keys)
            Assert.Equal(ResourceKind.TextAsset, Assert.Single(catalog.Locate(key)).ResourceKind);
        Assert.Equal(ResourceKind.Scene, Assert.Single(catalog.Locate("launcher_scenes")).ResourceKind);
        Assert.All(catalog.Locations.Where(l => l.ResourceKind == ResourceKind.Bundle), bundle => Assert.Contains("local", bundle.Labels));
        Assert.True(File.Exists(Path.Combine(output, "package", "aa", "settings.json")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Zarnik.dll")), File.ReadAllBytes(Path.Combine(output, "package", "allDll", "Zarnik.dll.bytes")));
        Assert.False(File.Exists(Path.Combine(output, "package", "allDll", "NoSuch.dll.bytes")));
        Assert.Contains(report, line => line.Contains("'NoSuch.dll'", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnchangedContentFolderIsNotBuiltAgainAndAChangedOneIs()
    {
        var game = CopyOfTheGameContent();
        var output = folder.PathOf("out");
        Assert.True(Content(game).Prepare(output));
        // The marker tells a skipped build from a repeated one: it survives while the output is
        // left alone and disappears when the patch folder is made anew.
        File.WriteAllText(Path.Combine(output, "patch", "stale-marker"), "left by hand");

        Assert.False(Content(game).Prepare(output));
        Assert.True(File.Exists(Path.Combine(output, "patch", "stale-marker")));

        // A trailing newline leaves the JSON's meaning as it was, yet it has to count as a change.
        File.AppendAllText(Path.Combine(game, "scenes", "launcher_scenes.json"), "\n");
        Assert.True(Content(game).Prepare(output));
        Assert.False(File.Exists(Path.Combine(output, "patch", "stale-marker")));

        // A different list of metadata modules is a different app package.
        Assert.True(Content(game, ["Zarnik.dll"]).Prepare(output));
    }

    [Fact]
    public void TheSigningKeyStaysOutOfTheBuildWhosePackageCarriesOnlyItsPublicHalf()
    {
        var game = CopyOfTheGameContent();
        var output = folder.PathOf("out");
        Assert.True(Content(game).Prepare(output));
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(folder.PathOf("signing/key.pem")));
        // D is the raw private number. The loop looks for it as bytes, and for the start of the
        // PKCS#8 form as Base64 text.
        var secret = key.ExportParameters(includePrivateParameters: true).D!;
        var pkcs8 = key.ExportPkcs8PrivateKey();

        foreach (var file in Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            // PEM breaks its lines after 64 characters, so a search for the whole text would miss
            // it; 40 characters stay within the first line.
            Assert.True(bytes.AsSpan().IndexOf(secret) < 0 && !File.ReadAllText(file).Contains(Convert.ToBase64String(pkcs8)[..40], StringComparison.Ordinal), $"{file} holds the private key");
        }
        var settingsPath = Path.Combine(output, "package", "aa", "settings.json");
        Assert.Equal(CatalogSignature.PublicKeyText(key), ContentSettings.Parse(File.ReadAllBytes(settingsPath), settingsPath).CatalogPublicKey);

        // Content signed for another key is another build.
        File.Delete(folder.PathOf("signing/key.pem"));
        // The key object in memory still holds the deleted key, so the settings written by this
        // build can be compared with the old public half.
        Assert.True(Content(game).Prepare(output));
        Assert.NotEqual(CatalogSignature.PublicKeyText(key), ContentSettings.Parse(File.ReadAllBytes(settingsPath), settingsPath).CatalogPublicKey);
    }

    [Fact]
    public void AMissingModuleImageIsReportedByNameAndNothingIsWritten()
    {
        var game = CopyOfTheGameContent();
        var output = folder.PathOf("out");
        // Made without the helper because the module folder must be one that does not exist.
        var content = new SampleContent(game, folder.PathOf("no-modules"), [], folder.PathOf("signing/key.pem"), report.Add);

        var failure = Assert.Throws<ContentBuilder.BuildException>(() => content.Prepare(output));

        Assert.Contains("HalvoCommon.dll", failure.Message);
        // The fingerprint file stands for the whole output here: a failed build must not leave one
        // behind.
        Assert.False(File.Exists(Path.Combine(output, SampleContent.FingerprintFile)));
    }
}
