using BenchmarkDotNet.Attributes;
using Platform.Content;

namespace Bench;

/// <summary>
/// Building and parsing a catalog whose locations all share one label, at 10k and 100k entries: the cost
/// at 100k should be about ten times the cost at 10k. The baseline fills a plain key map of the same size.
/// </summary>
[MemoryDiagnoser]
public class CatalogScalingBenchmarks
{
    ResourceLocation[] locations = [];
    byte[] json = [];

    [Params(10_000, 100_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string[] labels = ["everything"];
        locations = new ResourceLocation[Entries];
        for (var i = 0; i < Entries; i++)
            locations[i] = new ResourceLocation($"asset_{i:x8}", $"asset_{i:x8}", "Platform.Content.BundledAssetProvider", ResourceKind.TextAsset, labels: labels);
        json = new ContentCatalog("main", locations).ToJson();
    }

    [Benchmark(Baseline = true)]
    public int PlainKeyMap()
    {
        var map = new Dictionary<string, List<ResourceLocation>>(StringComparer.Ordinal);
        var shared = new List<ResourceLocation>();
        map["everything"] = shared;
        foreach (var location in locations)
        {
            map[location.PrimaryKey] = [location];
            shared.Add(location);
        }
        return map.Count;
    }

    [Benchmark]
    public int Construct() => new ContentCatalog("main", locations).Locations.Count;

    [Benchmark]
    public int Parse() => ContentCatalog.Parse(json, "bench catalog").Locations.Count;
}
