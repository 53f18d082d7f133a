using Microsoft.Extensions.Time.Testing;
using Platform.Core.Scenes;
using Platform.Core;

namespace Zarnik.Tests.Core;

public sealed class ResourceManagerTests : IDisposable
{
    readonly string root;
    readonly Scene scene;

    public ResourceManagerTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        ResourceManager.LoadDelegate = null;
        root = Directory.CreateTempSubdirectory("zarnik-tests-").FullName;
        File.WriteAllText(Path.Combine(root, "Window.json"), """{ "objects": [ { "name": "Window" } ] }""");
        File.WriteAllText(Path.Combine(root, "Notes.txt"), "notes");
        Resources.Root = root;
        scene = SceneManager.CreateScene("Main");
    }

    public void Dispose()
    {
        ResourceManager.LoadDelegate = null;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Without_a_loader_each_load_is_a_new_clone_in_the_active_scene_and_never_the_template()
    {
        var template = ResourceManager.LoadAsset<SceneObject>("Window")!;

        var first = ResourceManager.Load<SceneObject>("Window")!;
        var second = ResourceManager.Load<SceneObject>("Window")!;

        Assert.NotSame(first, second);
        Assert.NotSame(template, first);
        Assert.NotSame(template, second);
        Assert.Equal("Window", first.Name);
        Assert.Equal([first, second], scene.RootObjects);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Without_a_loader_a_data_resource_is_cloned_too()
    {
        var asset = ResourceManager.LoadAsset<TextAsset>("Notes")!;

        var loaded = ResourceManager.Load<TextAsset>("Notes")!;

        Assert.NotSame(asset, loaded);
        Assert.Equal("notes", loaded.Text);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Notes")]
    public void Without_a_loader_a_path_without_a_resource_of_the_type_gives_nothing_and_clones_nothing(string path)
    {
        Assert.Null(ResourceManager.Load<SceneObject>(path));

        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void With_a_loader_its_result_is_returned_as_it_is()
    {
        var ready = new SceneObject("Ready");
        var asked = new List<string>();
        ResourceManager.LoadDelegate = path =>
        {
            asked.Add(path);
            return ready;
        };

        Assert.Same(ready, ResourceManager.Load<SceneObject>("UI/Window/Login"));
        Assert.Equal(["UI/Window/Login"], asked);
        Assert.Equal([ready], scene.RootObjects);
    }

    [Fact]
    public void With_a_loader_that_returns_another_type_the_result_is_nothing()
    {
        ResourceManager.LoadDelegate = _ => new TextAsset("not a scene object");

        Assert.Null(ResourceManager.Load<SceneObject>("Window"));
    }

    [Fact]
    public void With_a_loader_installed_LoadAsset_still_reads_the_built_in_resources()
    {
        var calls = 0;
        ResourceManager.LoadDelegate = _ =>
        {
            calls++;
            return null;
        };

        Assert.Equal("notes", ResourceManager.LoadAsset<TextAsset>("Notes")!.Text);
        Assert.Same(Resources.Load<SceneObject>("Window"), ResourceManager.LoadAsset<SceneObject>("Window"));
        Assert.Equal(0, calls);
    }
}
