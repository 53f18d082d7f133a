/*
 * Checks scene unloading, component search across scenes, reparenting and layer lookup. Unload
 * tests hold on to the returned operation and call Frame() before reading its result, since the
 * work is spread over frames. The search, parenting and layer tests look at the state right after
 * each call and need no frame.
 */
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

public sealed class SceneTests : EngineTestBase
{
    [Fact]
    public void UnloadingASceneDestroysItsObjectsAtTheEndOfTheFrameAndKeepsPersistentOnes()
    {
        var scene = SceneManager.CreateScene("level");
        var doomed = new SceneObject("doomed");
        var survivor = new SceneObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        var operation = SceneManager.UnloadSceneAsync(scene);
        Assert.True(EngineObject.IsAlive(doomed));

        // Unloading destroys the scene's objects in this frame, not in the call. The survivor was
        // moved to the persistent scene beforehand, and the operation's result is read after one
        // more frame.
        Frame();
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.True(EngineObject.IsAlive(survivor));
        Assert.True(survivor.ActiveInHierarchy);
        Assert.True(survivor.Scene!.IsPersistent);
        Assert.False(scene.IsLoaded);
        Frame();
        Assert.True(operation.Succeeded);
    }

    [Fact]
    public void UnloadingAnUnknownBuildIndexFailsWithAReason()
    {
        // No scene has this index, and the failure arrives through the operation's state and error
        // text instead of an exception.
        var operation = SceneManager.UnloadSceneAsync(3);
        Frame();
        Assert.False(operation.Succeeded);
        Assert.Contains("3", operation.Error);
    }

    [Fact]
    public void FindFirstReturnsTheEarliestCreatedAliveComponentOnAnActiveObjectInAnyOpenScene()
    {
        var inactive = new SceneObject("inactive");
        var hidden = inactive.AddComponent<Marker>();
        inactive.SetActive(false);
        var persistentObject = new SceneObject("persistent");
        var early = persistentObject.AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(persistentObject);
        var late = new SceneObject("late").AddComponent<Marker>();

        // hidden was created first but sits on an inactive object, so it is passed over. early
        // wins over late by creation order, even though it lives in the persistent scene.
        Assert.Same(early, SceneManager.FindFirst<Marker>());
        EngineObject.DestroyImmediate(early);
        Assert.Same(late, SceneManager.FindFirst<Marker>());
        Assert.NotSame(hidden, SceneManager.FindFirst<Marker>());
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionAndRejectsCycles()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new(4, 2, 0);

        child.SetParent(parent);
        Assert.Equal(new(4, 2, 0), child.Transform.Position);
        // The local position is recomputed so the world position holds: (4 - 10) / 2 = -3 and 2 /
        // 2 = 1.
        Assert.Equal(new(-3, 1, 0), child.Transform.LocalPosition);
        Assert.Single(SceneManager.ActiveScene!.RootObjects);
        // child already hangs below parent, so the reverse link would close a loop. It must throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Case matters, so "ui" misses "UI"; unknown and empty names give -1 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void LayerNamesAreLookedUpOrdinally(string name, int expected) => Assert.Equal(expected, Layers.NameToLayer(name));

    sealed class Marker : Behaviour;
}
