/*
 * Checks the lookup of ContentCatalog by key and by label, on catalogs built in memory, so it
 * needs no sandbox or reset. Results are expected in the order of the catalog's own list.
 */
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class ContentCatalogLocateTests
{
    static ResourceLocation Text(string key, params string[] labels) =>
        new(key, key, BundledAssetProvider.Id, ResourceKind.TextAsset, labels: labels);

    [Fact]
    public void ALabelListsItsLocationsOnceEachInCatalogOrderAlsoAfterParsing()
    {
        // Three things could list this location twice: a repeated label, a label equal to its key,
        // and its second place in the catalog below.
        var a = Text("a", "shared", "a", "shared");
        var b = Text("b", "shared");
        var c = Text("c", "other", "shared");
        var catalog = new ContentCatalog("main", [a, b, a, c]);
        var parsed = ContentCatalog.Parse(new ContentCatalog("main", [a, b, c]).ToJson(), "round trip");

        Assert.Equal([a, b, c], catalog.Locate("shared"));
        Assert.Equal([a], catalog.Locate("a"));
        Assert.Equal([c], catalog.Locate("other"));
        // Parsing creates new location objects, so keys are compared here instead of references.
        Assert.Equal(["a", "b", "c"], parsed.Locate("shared").Select(l => l.PrimaryKey));
        Assert.Equal(["a"], parsed.Locate("a").Select(l => l.PrimaryKey));
    }

    [Fact]
    public void EqualButDistinctLocationsAreEachListed()
    {
        // Same arguments but two objects: dropping repeats by key would lose one of them.
        var first = Text("same", "label");
        var second = Text("same", "label");

        var catalog = new ContentCatalog("main", [first, second]);

        Assert.Equal([first, second], catalog.Locate("label"));
        Assert.Equal([first, second], catalog.Locate("same"));
    }
}
