using System.CommandLine;
using System.CommandLine.Help;
using ContentBuilder;

var contentFolder = new Argument<string>("content-folder") { Description = "The folder with the content manifest and the assets." };
var outputFolder = new Argument<string>("output-folder") { Description = "Where the bundles, the catalog and the app-package settings are written." };
// The catalog's signing key: a P-256 private key in PEM form, which stays on the build side.
var key = new Option<string>("--key") { HelpName = "private-key.pem", Description = "The P-256 private key (PEM) that signs the catalog.", Required = true };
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
var input = parsed.GetValue(contentFolder)!;
// Folders and the key named on the command line that cannot be used are a command line it cannot use (2);
// content that does not build or an output that cannot be written fail the build (1).
if (File.Exists(input))
    return Refuse($"The content folder '{input}' is a file, not a folder.", 2);
if (!Directory.Exists(input))
    return Refuse($"The content folder '{input}' does not exist.", 2);
if (File.Exists(output))
    return Refuse($"The output folder '{output}' is a file, not a folder.", 2);
System.Security.Cryptography.ECDsa signingKey;
try
{
    signingKey = SigningKey.Load(parsed.GetValue(key)!);
}
catch (BuildException e)
{
    return Refuse(e.Message, 2);
}
ContentBuild build;
using (signingKey)
{
    try
    {
        build = ContentBuild.Make(ContentManifest.Load(input), signingKey, parsed.GetValue(sequence));
    }
    catch (BuildException e)
    {
        return Refuse(e.Message, 1);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Refuse($"The content could not be read: {e.Message}", 1);
    }
}
if (parsed.GetValue(dryRun))
{
    Console.WriteLine($"dry run: nothing is written to '{output}'");
    foreach (var line in build.Listing(output))
        Console.WriteLine(line);
    return 0;
}
try
{
    build.Write(output);
}
catch (BuildException e)
{
    return Refuse(e.Message, 1);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    return Refuse($"The output could not be written: {e.Message}", 1);
}
Console.WriteLine($"{build.Bundles.Count} bundles, catalog '{build.Manifest.CatalogName}' ({build.CatalogHash}) written to '{output}'");
return 0;

static int Refuse(string problem, int exitCode)
{
    Console.Error.WriteLine($"ContentBuilder: {problem}");
    return exitCode;
}
