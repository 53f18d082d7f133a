using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using Platform.Content;

namespace EndToEnd;

/// <summary>How a publication's catalog is signed.</summary>
enum Signing
{
    WithThePackagesKey,
    OldSignatureKept,
    SignatureRemoved,
}

/// <summary>
/// Publications made from a copy of the sample build's patch folder, as a studio or a forger would make
/// them: the game module changed to log a marker of its own where the genuine one writes "game: ", in
/// a code bundle of its own name beside the genuine one, and the catalog edited to name it, given a
/// sequence and an id, then signed or not. The marker in a client's output shows that this code ran.
/// </summary>
static class Publication
{
    public const string GameCodeKey = "localui/hotcoderesources/gamecode/assembly-gamecode.dll";
    public const string CatalogFile = "build_catalog_main.json";
    public const string HashFile = "build_catalog_main.hash";
    public const string SignatureFile = "build_catalog_main.sig";

    /// <summary>The file name of the genuine code bundle in a patch folder.</summary>
    public static string CodeBundleName(string patchFolder) =>
        Path.GetFileName(Directory.GetFiles(Path.Combine(patchFolder, "Android"), "hotcode_*.bundle").Single());

    /// <summary>The file name of the bundle that carries the code marked with <paramref name="marker"/>.</summary>
    public static string MarkedBundleName(string marker) => "marked_" + marker.TrimEnd(':').ToLowerInvariant() + ".bundle";

    public static long SequenceOf(string catalogFile) => ContentCatalog.Parse(File.ReadAllBytes(catalogFile), catalogFile).Sequence;

    /// <summary>The game module with its log prefix changed to the marker (six characters, as "game: " is).</summary>
    public static byte[] MarkedModule(byte[] genuine, string marker)
    {
        var from = Encoding.Unicode.GetBytes("game: ");
        var to = Encoding.Unicode.GetBytes(marker);
        Assert.Equal(from.Length, to.Length);
        var marked = (byte[])genuine.Clone();
        var replaced = 0;
        for (var i = marked.AsSpan().IndexOf(from); i >= 0; i = marked.AsSpan().IndexOf(from))
        {
            to.CopyTo(marked, i);
            replaced++;
        }
        Assert.True(replaced > 0, "The game module holds no \"game: \" text to change.");
        return marked;
    }

    /// <summary>The bundle with the game module marked, its own checksum made to match.</summary>
    public static byte[] MarkedBundle(string bundle, string marker, BundleCompression compression)
    {
        var contents = BundleFile.TryRead(bundle, out var problem) ?? throw new InvalidOperationException(problem);
        return BundleFile.Encode(
            [.. contents.Entries.Select(e => new BundleAsset(e.Name, e.Kind, e.Name == GameCodeKey ? MarkedModule(contents.DataOf(e).ToArray(), marker) : contents.DataOf(e).ToArray()))],
            compression);
    }

    /// <summary>
    /// Publishes in <paramref name="patchFolder"/> (a copy of the sample build's) the code marked with
    /// <paramref name="marker"/> under a catalog of the given sequence and id; without
    /// <paramref name="digests"/> the game module's location carries no digest. Gives the catalog's bytes.
    /// </summary>
    public static byte[] Write(string patchFolder, string marker, long sequence, Signing signing, string signingKeyPath, string? id = null, bool digests = true)
    {
        var android = Path.Combine(patchFolder, "Android");
        var genuineName = CodeBundleName(patchFolder);
        var markedName = MarkedBundleName(marker);
        var bundle = MarkedBundle(Path.Combine(android, genuineName), marker, BundleCompression.Lzma);
        File.WriteAllBytes(Path.Combine(android, markedName), bundle);
        var module = BundleFile.TryRead(new MemoryStream(bundle), out _)!;
        module.TryGetEntry(GameCodeKey, out var entry);

        var catalog = JsonNode.Parse(File.ReadAllBytes(Path.Combine(android, CatalogFile)))!.AsObject();
        catalog["sequence"] = sequence;
        if (id is not null)
            catalog["id"] = id;
        foreach (var location in catalog["locations"]!.AsArray())
        {
            if ((string?)location!["key"] == genuineName)
            {
                location["key"] = markedName;
                location["id"] = ((string)location["id"]!).Replace(genuineName, markedName, StringComparison.Ordinal);
                location["bundle"]!["size"] = bundle.Length;
                location["bundle"]!["sha256"] = ContentHash.Of(bundle);
            }
            if (location["dependencies"] is JsonArray dependencies && dependencies.Any(d => (string?)d == genuineName))
                location["dependencies"] = new JsonArray([.. dependencies.Select(d => (JsonNode?)((string?)d == genuineName ? markedName : (string?)d))]);
            if ((string?)location["key"] == GameCodeKey)
            {
                if (digests)
                    location["sha256"] = ContentHash.Of(module.DataOf(entry));
                else
                    location.AsObject().Remove("sha256");
            }
        }
        var bytes = Encoding.UTF8.GetBytes(catalog.ToJsonString());
        WriteCatalog(android, bytes, signing, signingKeyPath);
        return bytes;
    }

    /// <summary>Gives the catalog in <paramref name="patchFolder"/> a new sequence and signs it again, as a later build would be.</summary>
    public static void Resign(string patchFolder, long sequence, string signingKeyPath)
    {
        var android = Path.Combine(patchFolder, "Android");
        var catalog = JsonNode.Parse(File.ReadAllBytes(Path.Combine(android, CatalogFile)))!.AsObject();
        catalog["sequence"] = sequence;
        WriteCatalog(android, Encoding.UTF8.GetBytes(catalog.ToJsonString()), Signing.WithThePackagesKey, signingKeyPath);
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    static void WriteCatalog(string android, byte[] bytes, Signing signing, string signingKeyPath)
    {
        File.WriteAllBytes(Path.Combine(android, CatalogFile), bytes);
        File.WriteAllText(Path.Combine(android, HashFile), ContentHash.Of(bytes));
        switch (signing)
        {
            case Signing.WithThePackagesKey:
                using (var key = SigningKey.Load(signingKeyPath))
                    File.WriteAllBytes(Path.Combine(android, SignatureFile), CatalogSignature.Sign(bytes, key));
                break;
            case Signing.SignatureRemoved:
                File.Delete(Path.Combine(android, SignatureFile));
                break;
        }
    }
}
