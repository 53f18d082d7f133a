using ContentBuilder;

const string Usage = "usage: ContentBuilder <content-folder> <output-folder> [--dry-run]";

var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var options = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray();
if (positional.Length != 2 || options.Any(o => o != "--dry-run"))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
var dryRun = options.Contains("--dry-run");
try
{
    var build = ContentBuild.Make(ContentManifest.Load(positional[0]));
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
