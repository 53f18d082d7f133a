using ContentBuilder;

const string Usage = "usage: ContentBuilder <content-folder> <output-folder> --key <private-key.pem> [--dry-run]";

// The catalog's signing key: a P-256 private key in PEM form, which stays on the build side.
var keyAt = Array.IndexOf(args, "--key");
var keyPath = keyAt >= 0 && keyAt + 1 < args.Length ? args[keyAt + 1] : null;
var rest = args.Where((_, i) => keyAt < 0 || (i != keyAt && i != keyAt + 1)).ToArray();
var positional = rest.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var options = rest.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray();
if (keyPath is null || positional.Length != 2 || options.Any(o => o != "--dry-run"))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
var dryRun = options.Contains("--dry-run");
try
{
    using var key = SigningKey.Load(keyPath);
    var build = ContentBuild.Make(ContentManifest.Load(positional[0]), key);
    if (dryRun)
    {
        Console.WriteLine($"dry run: nothing is written to '{positional[1]}'");
        foreach (var line in build.Listing(positional[1]))
            Console.WriteLine(line);
        return 0;
    }
    build.Write(positional[1]);
    Console.WriteLine($"{build.Bundles.Count} bundles, catalog '{build.Manifest.CatalogName}' ({build.CatalogHash}) written to '{positional[1]}'");
    return 0;
}
catch (BuildException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: the output could not be written: {e.Message}");
    return 1;
}
