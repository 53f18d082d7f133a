using System.CommandLine;
using System.CommandLine.Help;
using ContentBuilder;

var contentFolder = new Argument<string>("content-folder") { Description = "The folder with the content manifest and the assets." };
var outputFolder = new Argument<string>("output-folder") { Description = "Where the bundles, the catalog and the app-package settings are written." };
// The catalog's signing key: a P-256 private key in PEM form, which stays on the build side.
var key = new Option<string>("--key") { Description = "The P-256 private key (PEM) that signs the catalog.", Required = true };
var sequence = new Option<long?>("--sequence")
{
    Description = "The catalog's sequence, higher than any earlier build's (default: the build time in seconds).",
    CustomParser = result =>
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value))
            return value;
        result.AddError($"--sequence needs a whole number of at least 0, not '{text}'.");
        return null;
    },
};
var dryRun = new Option<bool>("--dry-run") { Description = "Lists what would be written, and writes nothing." };
var command = new Command("ContentBuilder", "Builds bundles, the catalog, its hash file and signature and the app-package settings from a content folder.")
{
    new HelpOption(), contentFolder, outputFolder, key, sequence, dryRun,
};
var parsed = command.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors)
        Console.Error.WriteLine($"ContentBuilder: {error.Message}");
    Console.Error.WriteLine("Try 'ContentBuilder --help'.");
    return 2;
}
if (parsed.Action is not null)
    return parsed.Invoke();

var output = parsed.GetValue(outputFolder)!;
try
{
    using var signingKey = SigningKey.Load(parsed.GetValue(key)!);
    var build = ContentBuild.Make(ContentManifest.Load(parsed.GetValue(contentFolder)!), signingKey, parsed.GetValue(sequence));
    if (parsed.GetValue(dryRun))
    {
        Console.WriteLine($"dry run: nothing is written to '{output}'");
        foreach (var line in build.Listing(output))
            Console.WriteLine(line);
        return 0;
    }
    build.Write(output);
    Console.WriteLine($"{build.Bundles.Count} bundles, catalog '{build.Manifest.CatalogName}' ({build.CatalogHash}) written to '{output}'");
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
