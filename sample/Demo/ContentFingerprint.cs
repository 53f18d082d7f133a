using System.Security.Cryptography;
using System.Text;

namespace Demo;

/// <summary>
/// A SHA-256 over everything a content build is made from: the content folder's files (by relative
/// path and bytes), the code-module images, the list of metadata modules and the public key the catalog
/// is signed for. Equal fingerprints mean
/// an earlier build can be used as it is.
/// </summary>
static class ContentFingerprint
{
    /// <summary>Changes whenever the way content is packed changes, so older builds count as stale.</summary>
    const string PackingVersion = "sample-content-2";

    public static string Of(string contentFolder, IEnumerable<string> moduleFiles, IEnumerable<(string Name, string? File)> metadataModules, bool videos, string publicKey)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(hash, PackingVersion);
        Add(hash, videos ? "videos" : "no videos");
        Add(hash, "signed for:" + publicKey);
        foreach (var file in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            AddFile(hash, Path.GetRelativePath(contentFolder, file).Replace('\\', '/'), file);
        foreach (var file in moduleFiles)
            AddFile(hash, "module:" + Path.GetFileName(file), file);
        foreach (var (name, file) in metadataModules)
        {
            if (file is null)
                Add(hash, "metadata missing:" + name);
            else
                AddFile(hash, "metadata:" + name, file);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    static void AddFile(IncrementalHash hash, string name, string file)
    {
        Add(hash, name);
        var bytes = File.ReadAllBytes(file);
        Add(hash, bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        hash.AppendData(bytes);
    }

    static void Add(IncrementalHash hash, string text)
    {
        hash.AppendData(Encoding.UTF8.GetBytes(text));
        hash.AppendData([0]);
    }
}
