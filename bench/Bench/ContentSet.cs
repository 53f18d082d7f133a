using System.Globalization;
using Platform.Content;

namespace Bench;

/// <summary>One bundle file of a generated content set, with the size and SHA-256 a catalog gives for it.</summary>
sealed record ContentSetFile(string Name, string Path, long Size, string Sha256);

/// <summary>
/// A content set shaped like a real game's first download: many LZMA bundles of a few to a dozen assets
/// each, asset sizes spread over a wide range (a seeded log-normal draw), asset bytes of about half the
/// entropy of random ones, so that LZMA packs them to about half. Built once under the temporary folder
/// for each shape and reused by later runs.
/// </summary>
static class ContentSet
{
    public static IReadOnlyList<ContentSetFile> Ensure(int bundles, int assets, long payloadBytes, int seed = 21)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gameclient-bench-content",
            string.Create(CultureInfo.InvariantCulture, $"{bundles}b-{assets}a-{payloadBytes}p-{seed}"));
        var list = System.IO.Path.Combine(folder, "set.txt");
        if (!File.Exists(list))
            Build(folder, list, bundles, assets, payloadBytes, seed);
        return [.. File.ReadAllLines(list).Select(line => line.Split(' ')).Select(f => new ContentSetFile(f[0], System.IO.Path.Combine(folder, f[0]), long.Parse(f[1], CultureInfo.InvariantCulture), f[2]))];
    }

    static void Build(string folder, string list, int bundles, int assets, long payloadBytes, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var weights = new double[assets];
        for (var i = 0; i < assets; i++)
        {
            // Box-Muller: a normal draw, so that sizes spread as real assets do (many small, a few large).
            var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            weights[i] = Math.Exp(0.9 * normal);
        }
        var scale = payloadBytes / weights.Sum();
        var lines = new string[bundles];
        Parallel.For(0, bundles, new ParallelOptions { MaxDegreeOfParallelism = 6 }, b =>
        {
            var first = (int)((long)assets * b / bundles);
            var end = (int)((long)assets * (b + 1) / bundles);
            var bytes = new Random(seed * 7919 + b);
            var members = new BundleAsset[end - first];
            for (var a = first; a < end; a++)
            {
                var data = new byte[Math.Max(64, (int)(weights[a] * scale))];
                bytes.NextBytes(data);
                for (var i = 0; i < data.Length; i++)
                    data[i] &= 0x0F;
                members[a - first] = new BundleAsset($"asset{a}", BundleAssetKind.Bytes, data);
            }
            var name = string.Create(CultureInfo.InvariantCulture, $"bundle{b:000}.bundle");
            var file = BundleFile.Encode(members, BundleCompression.Lzma);
            File.WriteAllBytes(System.IO.Path.Combine(folder, name), file);
            lines[b] = string.Create(CultureInfo.InvariantCulture, $"{name} {file.Length} {ContentHash.Of(file)}");
        });
        File.WriteAllLines(list, lines);
    }
}
