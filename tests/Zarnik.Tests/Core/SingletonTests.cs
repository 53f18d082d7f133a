/*
 * Checks when a singleton's Instance creates, finds or replaces its object, for a plain class and
 * for the component CoroutineManager. Every test starts from a reset runtime, then reads Instance
 * around constructing or destroying objects and compares references.
 */
using System.Collections;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Scenes;
using Platform.Core;
using Zarnik;

namespace Zarnik.Tests.Core;

public sealed class SingletonTests
{
    public SingletonTests() => Runtime.Reset(new FakeTimeProvider());

    [Fact]
    public void APlainSingletonIsCreatedOnceAndTheLastConstructedPublishingObjectWins()
    {
        var first = SelfPublishing.Instance;
        Assert.Same(first, SelfPublishing.Instance);

        // The constructor assigns the instance field, so a direct construction replaces the object
        // that Instance created earlier.
        var direct = new SelfPublishing();
        Assert.Same(direct, SelfPublishing.Instance);
        Assert.NotSame(first, direct);
    }

    [Fact]
    public void TheRoutineHostIsCreatedOnceOnAPersistentObjectNamedAfterItsType()
    {
        var host = CoroutineManager.Instance;
        Assert.Same(host, CoroutineManager.Instance);
        Assert.Equal("Zarnik.CoroutineManager", host.SceneObject.Name);
        Assert.True(host.SceneObject.Scene!.IsPersistent);
        // The host's own scene is added by hand; across these scenes the host is the only root, so
        // reading Instance twice made no second object.
        Assert.Single(SceneManager.LoadedScenes.Concat([host.SceneObject.Scene]).SelectMany(s => s.RootObjects));

        // Instance must notice that the object it holds was destroyed and create a live one.
        EngineObject.DestroyImmediate(host.SceneObject);
        var replacement = CoroutineManager.Instance;
        Assert.NotSame(host, replacement);
        Assert.True(EngineObject.IsAlive(replacement));
    }

    [Fact]
    public void ARoutineHostAlreadyInTheSceneIsFoundAndNotMadePersistent()
    {
        var existing = new SceneObject("in scene").AddComponent<CoroutineManager>();
        Assert.Same(existing, CoroutineManager.Instance);
        Assert.False(existing.SceneObject.Scene!.IsPersistent);
    }

    [Fact]
    public void DestroyingASecondComponentKeepsTheFirstAsTheInstance()
    {
        var first = new SceneObject("first").AddComponent<CoroutineManager>();
        var second = new SceneObject("second").AddComponent<CoroutineManager>();
        Assert.Same(first, CoroutineManager.Instance);

        EngineObject.DestroyImmediate(second);
        Assert.Same(first, CoroutineManager.Instance);

        EngineObject.DestroyImmediate(first);
        var next = CoroutineManager.Instance;
        // The type name shows that a new host was created; one found in the scene would be named
        // "first" or "second".
        Assert.Equal("Zarnik.CoroutineManager", next.SceneObject.Name);
    }

    [Fact]
    public void RoutinesOnTheHostSurviveTheUnloadOfTheSceneThatStartedThem()
    {
        var level = SceneManager.CreateScene("level");
        var steps = 0;
        // The host lives on a persistent object, so unloading "level" does not stop the routine.
        CoroutineManager.Instance.StartRoutine(Count());
        SceneManager.UnloadSceneAsync(level);
        Runtime.RunFrame(0.02f);
        Runtime.RunFrame(0.02f);
        // One step when the routine starts and one in each of the two frames: 1 + 2 = 3.
        Assert.Equal(3, steps);

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    sealed class SelfPublishing : Singleton<SelfPublishing>
    {
        public SelfPublishing() => instance = this;
    }
}
