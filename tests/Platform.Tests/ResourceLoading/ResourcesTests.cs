using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.ResourceLoading;

public class ResourcesTests : EngineTestBase
{
    const string Template = """
        { "objects": [
            { "id": 1, "name": "Window", "components": [ { "type": "Platform.Tests.Fixtures.Showcase", "fields": { "target": { "ref": 2 } } } ] },
            { "id": 2, "name": "Button", "parent": 1 } ] }
        """;

    [Fact]
    public void Text_and_bytes_files_load_as_text_assets()
    {
        Folder.Write("Texts/Greeting.txt", "h\u00e9llo");
        Folder.WriteBytes("Data/Blob.bytes", [0, 1, 2, 255]);

        var text = Resources.Load<TextAsset>("Texts/Greeting")!;
        var blob = Resources.Load<TextAsset>("Data/Blob")!;

        Assert.Equal("h\u00e9llo", text.Text);
        Assert.Equal("Greeting", text.Name);
        Assert.Equal([0, 1, 2, 255], blob.Bytes);
    }

    [Fact]
    public void A_template_is_built_once_outside_every_scene_and_never_activated()
    {
        Folder.Write("UI/Window/Login.json", Template);

        var template = Resources.Load<SceneObject>("UI/Window/Login")!;

        Assert.Equal("Window", template.Name);
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Same(template.Children[0], template.GetComponent<Showcase>()!.target);
        Assert.Equal(0, template.GetComponent<Showcase>()!.AwakeCount);
        Assert.Same(template, Resources.Load<SceneObject>("UI/Window/Login"));
        Assert.Same(template.GetComponent<Showcase>(), Resources.Load<Showcase>("UI/Window/Login"));
        Assert.Single(LifecycleLog.Constructed);
        Assert.Empty(SceneManager.LoadedScenes);
    }

    [Fact]
    public void A_document_without_objects_is_its_first_data_asset()
    {
        Folder.Write("Data/Abilities.json", """
            { "assets": [ { "type": "Platform.Tests.Fixtures.AbilityTable", "fields": { "title": "main", "rows": { "1": { "$type": "Platform.Tests.Fixtures.DamageRow" } } } } ] }
            """);

        var table = Resources.Load<AbilityTable>("Data/Abilities")!;

        Assert.Equal("main", table.title);
        Assert.Equal("Abilities", table.Name);
        Assert.Equal(1, table.afterDeserializeCalls);
        Assert.Same(table, Resources.Load<DataAsset>("Data/Abilities"));
    }

    [Fact]
    public void A_registered_asset_comes_before_a_file_with_the_same_path()
    {
        Folder.Write("Texts/Greeting.txt", "from the file");
        var builtIn = new TextAsset("built in");

        Resources.Register("Texts/Greeting", builtIn);

        Assert.Same(builtIn, Resources.Load<TextAsset>("Texts/Greeting"));
    }

    [Theory]
    [InlineData("Texts/Missing")]
    [InlineData("Texts/Greeting.txt")]
    [InlineData("texts/greeting")]
    public void A_path_without_a_resource_gives_null(string path)
    {
        Folder.Write("Texts/Greeting.txt", "hello");

        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_resource_of_another_type_gives_null()
    {
        Folder.Write("Texts/Greeting.txt", "hello");
        Folder.Write("UI/Window/Login.json", Template);

        Assert.Null(Resources.Load<SceneObject>("Texts/Greeting"));
        Assert.Null(Resources.Load<TextAsset>("UI/Window/Login"));
        Assert.Null(Resources.Load<Marker>("UI/Window/Login"));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "a template has exactly one root object, this one has 2")]
    [InlineData("""{ }""", "the document lists no objects and no assets")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Game.Nope" } ] } ] }""", "object 'A': the component type 'Game.Nope' is not found")]
    [InlineData("""{ "objects": [ """, "is not valid JSON")]
    public void A_document_that_cannot_be_built_logs_an_error_naming_it_and_gives_null(string json, string problem)
    {
        Folder.Write("UI/Broken.json", json);

        Assert.Null(Resources.Load<EngineObject>("UI/Broken"));

        var error = Assert.Single(Log.LinesOf(LogChannel.Error));
        Assert.Contains("Document 'UI/Broken.json'", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Documents_that_refer_to_each_other_in_a_cycle_fail_instead_of_recursing()
    {
        Folder.Write("A.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Platform.Tests.Fixtures.Showcase", "fields": { "prefab": { "asset": "B" } } } ] } ] }""");
        Folder.Write("B.json", """{ "objects": [ { "name": "B", "components": [ { "type": "Platform.Tests.Fixtures.Showcase", "fields": { "prefab": { "asset": "A" } } } ] } ] }""");

        Assert.Null(Resources.Load<SceneObject>("A"));

        Assert.Contains(Log.LinesOf(LogChannel.Warning), line => line.Contains("'A'") && line.Contains("cycle"));
        Assert.All(LifecycleLog.Constructed, made => Assert.False(EngineObject.IsAlive(made)));
    }

    [Fact]
    public void Registering_a_path_that_could_not_be_loaded_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => Resources.Register("../Outside", new TextAsset("x")));

        Assert.Contains("'..' segment", error.Message);
    }
}
