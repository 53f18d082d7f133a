/*
 * Checks how ResourceManager resolves a path with and without a LoadDelegate: Load clones or
 * defers to the delegate, while LoadAsset returns the stored asset. The constructor resets the
 * runtime, writes two small resource files to a temporary folder, points Resources.Root at it and
 * creates the scene where clones should appear. The delegate and the root are static state, so
 * these tests rely on the assembly running its tests one at a time.
 */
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
        // A resource is asked for by file name without extension: "Window" loads as a SceneObject,
        // "Notes" as a TextAsset.
        File.WriteAllText(Path.Combine(root, "Window.json"), """{ "objects": [ { "name": "Window" } ] }""");
        File.WriteAllText(Path.Combine(root, "Notes.txt"), "notes");
        Resources.Root = root;
        scene = SceneManager.CreateScene("Main");
    }

    public void Dispose()
    {
        // The delegate is static, so one left installed would answer loads made by later tests.
        ResourceManager.LoadDelegate = null;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void WithoutALoaderEachLoadIsANewCloneInTheActiveSceneAndNeverTheTemplate()
    {
        var template = ResourceManager.LoadAsset<SceneObject>("Window")!;

        var first = ResourceManager.Load<SceneObject>("Window")!;
        var second = ResourceManager.Load<SceneObject>("Window")!;

        Assert.NotSame(first, second);
        Assert.NotSame(template, first);
        Assert.NotSame(template, second);
        Assert.Equal("Window", first.Name);
        // Exactly the two clones, in load order; the template loaded first must not show up among
        // the roots.
        Assert.Equal([first, second], scene.RootObjects);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void WithoutALoaderADataResourceIsClonedToo()
    {
        var asset = ResourceManager.LoadAsset<TextAsset>("Notes")!;

        var loaded = ResourceManager.Load<TextAsset>("Notes")!;

        Assert.NotSame(asset, loaded);
        Assert.Equal("notes", loaded.Text);
    }

    /// <summary>
    /// "Missing" has no file at all, while "Notes" exists but holds text, so asking for a
    /// SceneObject gives null for both.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Notes")]
    public void WithoutALoaderAPathWithoutAResourceOfTheTypeGivesNothingAndClonesNothing(string path)
    {
        Assert.Null(ResourceManager.Load<SceneObject>(path));

        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void WithALoaderItsResultIsReturnedAsItIs()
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
        // A clone made by Load would appear here as a second root.
        Assert.Equal([ready], scene.RootObjects);
    }

    [Fact]
    public void WithALoaderThatReturnsAnotherTypeTheResultIsNothing()
    {
        ResourceManager.LoadDelegate = _ => new TextAsset("not a scene object");

        Assert.Null(ResourceManager.Load<SceneObject>("Window"));
    }

    [Fact]
    public void WithALoaderInstalledLoadAssetStillReadsTheBuiltInResources()
    {
        var calls = 0;
        ResourceManager.LoadDelegate = _ =>
        {
            calls++;
            return null;
        };

        Assert.Equal("notes", ResourceManager.LoadAsset<TextAsset>("Notes")!.Text);
        // The same instance from both calls shows that LoadAsset hands out the stored asset
        // without cloning it.
        Assert.Same(Resources.Load<SceneObject>("Window"), ResourceManager.LoadAsset<SceneObject>("Window"));
        Assert.Equal(0, calls);
    }
}
