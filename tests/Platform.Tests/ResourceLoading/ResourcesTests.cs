/*
 * Exercises loading by a path without extension: text and byte files become a TextAsset, and a
 * JSON document becomes an object template or a data asset. Each test writes its files through the
 * inherited Folder, loads them, and then looks at the result, the log and the lifecycle records.
 * Loaded documents are kept, so a second load of the same path has to return the same instance. A
 * path with no resource gives null without a log line, while a document that cannot be built gives
 * null and an error.
 */
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.ResourceLoading;

public class ResourcesTests : EngineTestBase
{
    /// <summary>
    /// The component on object 1 refers to object 2, which is listed after it, so a reference has
    /// to resolve whatever the order of the list. Object 2 is also the child of object 1, which
    /// leaves a single root.
    /// </summary>
    const string Template = """
        { "objects": [
            { "id": 1, "name": "Window", "components": [ { "type": "Platform.Tests.Fixtures.Showcase", "fields": { "target": { "ref": 2 } } } ] },
            { "id": 2, "name": "Button", "parent": 1 } ] }
        """;

    [Fact]
    public void TextAndBytesFilesLoadAsTextAssets()
    {
        Folder.Write("Texts/Greeting.txt", "h\u00e9llo");
        // The byte 255 never occurs in valid UTF-8, so this content survives only if the bytes are
        // kept undecoded.
        Folder.WriteBytes("Data/Blob.bytes", [0, 1, 2, 255]);

        var text = Resources.Load<TextAsset>("Texts/Greeting")!;
        var blob = Resources.Load<TextAsset>("Data/Blob")!;

        Assert.Equal("h\u00e9llo", text.Text);
        Assert.Equal("Greeting", text.Name);
        Assert.Equal([0, 1, 2, 255], blob.Bytes);
    }

    [Fact]
    public void ATemplateIsBuiltOnceOutsideEverySceneAndNeverActivated()
    {
        Folder.Write("UI/Window/Login.json", Template);

        var template = Resources.Load<SceneObject>("UI/Window/Login")!;

        Assert.Equal("Window", template.Name);
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        // The reference by id has to lead to the very child built for this template, not to a
        // copy.
        Assert.Same(template.Children[0], template.GetComponent<Showcase>()!.target);
        Assert.Equal(0, template.GetComponent<Showcase>()!.AwakeCount);
        Assert.Same(template, Resources.Load<SceneObject>("UI/Window/Login"));
        // Asking for a component type gives the component of the template already built. The
        // single entry in LifecycleLog.Constructed below confirms that no second build took place.
        Assert.Same(template.GetComponent<Showcase>(), Resources.Load<Showcase>("UI/Window/Login"));
        Assert.Single(LifecycleLog.Constructed);
        Assert.Empty(SceneManager.LoadedScenes);
    }

    [Fact]
    public void ADocumentWithoutObjectsIsItsFirstDataAsset()
    {
        Folder.Write("Data/Abilities.json", """
            { "assets": [ { "type": "Platform.Tests.Fixtures.AbilityTable", "fields": { "title": "main", "rows": { "1": { "$type": "Platform.Tests.Fixtures.DamageRow" } } } } ] }
            """);

        var table = Resources.Load<AbilityTable>("Data/Abilities")!;

        Assert.Equal("main", table.title);
        // The name comes from the file, as it does for text assets; the document itself sets only
        // the title.
        Assert.Equal("Abilities", table.Name);
        Assert.Equal(1, table.afterDeserializeCalls);
        // Asking by the more general type returns the same instance, so what is kept does not
        // depend on the type requested first.
        Assert.Same(table, Resources.Load<DataAsset>("Data/Abilities"));
    }

    [Fact]
    public void ARegisteredAssetComesBeforeAFileWithTheSamePath()
    {
        // The file exists so that a lookup preferring files would find something and return a
        // different instance.
        Folder.Write("Texts/Greeting.txt", "from the file");
        var builtIn = new TextAsset("built in");

        Resources.Register("Texts/Greeting", builtIn);

        Assert.Same(builtIn, Resources.Load<TextAsset>("Texts/Greeting"));
    }

    /// <summary>
    /// The cases are no file at all, the extension spelled out, and the wrong letter case. The last
    /// has to give null even on a file system that ignores case.
    /// </summary>
    [Theory]
    [InlineData("Texts/Missing")]
    [InlineData("Texts/Greeting.txt")]
    [InlineData("texts/greeting")]
    public void APathWithoutAResourceGivesNull(string path)
    {
        Folder.Write("Texts/Greeting.txt", "hello");

        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void AResourceOfAnotherTypeGivesNull()
    {
        Folder.Write("Texts/Greeting.txt", "hello");
        Folder.Write("UI/Window/Login.json", Template);

        Assert.Null(Resources.Load<SceneObject>("Texts/Greeting"));
        Assert.Null(Resources.Load<TextAsset>("UI/Window/Login"));
        // The template carries only a Showcase, so a request for another component type finds
        // nothing although the document itself loads.
        Assert.Null(Resources.Load<Marker>("UI/Window/Login"));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "a template has exactly one root object, this one has 2")]
    [InlineData("""{ }""", "the document lists no objects and no assets")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Game.Nope" } ] } ] }""", "object 'A': the component type 'Game.Nope' is not found")]
    [InlineData("""{ "objects": [ """, "is not valid JSON")]
    public void ADocumentThatCannotBeBuiltLogsAnErrorNamingItAndGivesNull(string json, string problem)
    {
        Folder.Write("UI/Broken.json", json);

        Assert.Null(Resources.Load<EngineObject>("UI/Broken"));

        var error = Assert.Single(Log.LinesOf(LogChannel.Error));
        // The error names the file with its extension, although the caller passed the path without
        // it.
        Assert.Contains("Document 'UI/Broken.json'", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void DocumentsThatReferToEachOtherInACycleFailInsteadOfRecursing()
    {
        // Loading A needs B for its prefab field, and B needs A, which is still being built at
        // that moment. The load has to notice this and give up rather than start on A again.
        Folder.Write("A.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Platform.Tests.Fixtures.Showcase", "fields": { "prefab": { "asset": "B" } } } ] } ] }""");
        Folder.Write("B.json", """{ "objects": [ { "name": "B", "components": [ { "type": "Platform.Tests.Fixtures.Showcase", "fields": { "prefab": { "asset": "A" } } } ] } ] }""");

        Assert.Null(Resources.Load<SceneObject>("A"));

        Assert.Contains(Log.LinesOf(LogChannel.Warning), line => line.Contains("'A'") && line.Contains("cycle"));
        // Components made before the cycle was noticed must not stay alive after the failed load.
        Assert.All(LifecycleLog.Constructed, made => Assert.False(EngineObject.IsAlive(made)));
    }

    [Fact]
    public void RegisteringAPathThatCouldNotBeLoadedIsRefused()
    {
        // Registering applies the same path rules as loading, but throws where loading logs a
        // warning and returns null.
        var error = Assert.Throws<ArgumentException>(() => Resources.Register("../Outside", new TextAsset("x")));

        Assert.Contains("'..' segment", error.Message);
    }
}
