/*
 * Checks that loading a DataSetDefaultHalvo asset calls Init on the first row of its table and on
 * no other row. Load writes a JSON asset into the temporary resource root and loads it; the rows
 * are SetUpRow objects, whose Init records each call in the static InitCalls for the test to read.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using TestSupport;

namespace HotAssembly.Tests.Launcher;

public sealed class DataSetDefaultHalvoTests : IDisposable
{
    /// <summary>
    /// The reflection form of the name, with a plus before the nested class. It has to follow a
    /// rename of either class, as do the literals in the last theory.
    /// </summary>
    const string RowType = "HotAssembly.Tests.Launcher.DataSetDefaultHalvoTests+SetUpRow";

    /// <summary>
    /// Static because the loader creates the rows and they hold no reference to the test; for the
    /// same reason it is cleared before and after each test.
    /// </summary>
    static readonly List<(int Id, MetaDataTable Table, int RowsAtInit)> InitCalls = [];

    readonly TempFolder folder = new();

    public DataSetDefaultHalvoTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        Resources.Root = folder.Path;
        ScriptAssemblies.Register(typeof(DataSetDefaultHalvo).Assembly);
        ScriptAssemblies.Register(typeof(DataSetDefaultHalvoTests).Assembly);
        InitCalls.Clear();
    }

    public void Dispose()
    {
        InitCalls.Clear();
        ScriptAssemblies.Reset();
        folder.Dispose();
    }

    /// <summary>A row class of the kind the game writes: its Init sets up the table it came in.</summary>
    [Serializable]
    public class SetUpRow : Halvo.MetaData
    {
        public override void Init(MetaDataTable metaTable) => InitCalls.Add((id, metaTable, metaTable.Count));
    }

    static string Row(int id) => $$"""{ "$type": "{{RowType}}", "id": {{id}} }""";

    DataSetDefaultHalvo Load(string path, string? metaTableJson)
    {
        // A null argument leaves the field out, while the string "null" writes it as an explicit
        // null.
        var fields = metaTableJson is null ? "{}" : $$"""{ "metaTable": {{metaTableJson}} }""";
        folder.Write(path + ".json", $$"""{ "assets": [ { "id": 1, "type": "DataSetDefaultHalvo", "name": "Rows", "fields": {{fields}} } ] }""");
        return Assert.IsType<DataSetDefaultHalvo>(Resources.Load<DataSetDefaultHalvo>(path));
    }

    [Fact]
    public void OnlyTheFirstAddedRowSetsUpTheWholeTable()
    {
        var dataSet = Load("Tables/Rows", $$"""{ "5": {{Row(5)}}, "2": {{Row(2)}}, "9": {{Row(9)}} }""");

        var call = Assert.Single(InitCalls);
        Assert.Equal(5, call.Id);
        Assert.Same(dataSet.metaTable, call.Table);
        Assert.Equal(3, call.RowsAtInit);
        Assert.Equal([5, 2, 9], dataSet.metaTable!.Keys);
    }

    [Fact]
    public void EveryLoadedAssetSetsUpItsOwnTableOnce()
    {
        var first = Load("Tables/First", $$"""{ "1": {{Row(1)}}, "2": {{Row(2)}} }""");
        var second = Load("Tables/Second", $$"""{ "3": {{Row(3)}}, "4": {{Row(4)}} }""");

        Assert.Equal([(1, first.metaTable!), (3, second.metaTable!)], InitCalls.Select(c => (c.Id, c.Table)));
    }

    /// <summary>
    /// In the last two cases the first row is null or has no $type, and the valid second row is not
    /// called in its place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{ "5": null, "2": { "$type": "HotAssembly.Tests.Launcher.DataSetDefaultHalvoTests+SetUpRow", "id": 2 } }""")]
    [InlineData("""{ "5": { "id": 5 }, "2": { "$type": "HotAssembly.Tests.Launcher.DataSetDefaultHalvoTests+SetUpRow", "id": 2 } }""")]
    public void WithoutASettingUpFirstRowNothingIsCalled(string? metaTableJson)
    {
        Load("Tables/Rows", metaTableJson);

        Assert.Empty(InitCalls);
    }
}
