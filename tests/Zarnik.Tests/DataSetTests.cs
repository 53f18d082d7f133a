/*
 * Checks how DataSet.Link fills a dictionary, passed by ref, with records keyed by their id:
 * whether it creates or reuses the map, and what remains after null or repeated records.
 */
namespace Zarnik.Tests;

public sealed class DataSetTests
{
    sealed class ItemData : MetaData
    {
        public ItemData(int id)
        {
            this.id = id;
        }
    }

    [Fact]
    public void LinkCreatesTheMapWhenAbsentAndSkipsNullRecords()
    {
        var three = new ItemData(3);
        var five = new ItemData(5);
        Dictionary<int, ItemData>? map = null;

        DataSet.Link([three, null!, five], ref map);

        Assert.Equal(new Dictionary<int, ItemData> { [3] = three, [5] = five }, map);
    }

    [Fact]
    public void LinkIntoAFilledMapReplacesItsContentAndKeepsTheMap()
    {
        Dictionary<int, ItemData>? map = null;
        DataSet.Link([new ItemData(3), new ItemData(5)], ref map);
        var first = map;
        var seven = new ItemData(7);

        DataSet.Link([seven], ref map);

        // The caller's dictionary is emptied and refilled in place, so other references to it see
        // 7 and no longer 3 or 5.
        Assert.Same(first, map);
        Assert.Equal(new Dictionary<int, ItemData> { [7] = seven }, map);
    }

    [Fact]
    public void LinkWithoutAListLeavesTheMapAsItIs()
    {
        Dictionary<int, ItemData>? absent = null;
        var three = new ItemData(3);
        Dictionary<int, ItemData>? filled = new() { [3] = three };

        DataSet.Link(null, ref absent);
        DataSet.Link(null, ref filled);

        Assert.Null(absent);
        Assert.Equal(new Dictionary<int, ItemData> { [3] = three }, filled);
    }

    [Fact]
    public void ARepeatedIdFailsAndKeepsTheRecordsLinkedBeforeIt()
    {
        var first = new ItemData(1);
        Dictionary<int, ItemData>? map = null;

        // Records are linked in list order: 1 and 2 go in, the second 2 throws, and 4 is not
        // reached. The map is assigned even though the call fails.
        var failure = Assert.Throws<ArgumentException>(() => DataSet.Link([first, new ItemData(2), new ItemData(2), new ItemData(4)], ref map));

        Assert.Contains("2", failure.Message);
        // Sorted because a dictionary promises no key order.
        Assert.Equal([1, 2], map!.Keys.Order());
        Assert.Same(first, map[1]);
    }
}
