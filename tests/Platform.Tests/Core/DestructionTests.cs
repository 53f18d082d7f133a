/*
 * Checks when destruction takes effect and in which order its hooks run. The probe-based tests
 * read the hook log: the constructor points the static probe sink at the Calls list that the base
 * class clears on disposal. Frame() drives deferred destruction, while DestroyImmediate is checked
 * straight after the call. Two nested behaviours cover destruction that starts inside a hook: one
 * passes it on from OnDestroy, the other destroys itself in Awake.
 */
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

public sealed class DestructionTests : EngineTestBase
{
    public DestructionTests() => LifecycleProbe.Sink = Calls;

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndDestroyImmediateAtOnce()
    {
        var deferred = new SceneObject("deferred").AddComponent<LifecycleProbe>();
        var immediate = new SceneObject("immediate").AddComponent<LifecycleProbe>();
        Frame();

        EngineObject.Destroy(deferred);
        // Destroy only marks the component, so it stays alive until Frame() reaches its
        // destruction step. Only the component goes then; its scene object survives.
        Assert.True(EngineObject.IsAlive(deferred));
        EngineObject.DestroyImmediate(immediate);
        Assert.False(EngineObject.IsAlive(immediate));
        Assert.Null(immediate.SceneObject.GetComponent<LifecycleProbe>());

        Frame();
        Assert.False(EngineObject.IsAlive(deferred));
        Assert.True(EngineObject.IsAlive(deferred.SceneObject));
    }

    [Fact]
    public void DestroyingAnObjectDisablesTheWholeSubtreeBeforeAnyDestroyStep()
    {
        var root = new SceneObject("root");
        root.AddComponent<LifecycleProbe>().Label = "root";
        var child = new SceneObject("child");
        child.SetParent(root);
        child.AddComponent<LifecycleProbe>().Label = "child";
        // Drops the Awake and OnEnable entries, which were written without a prefix because
        // AddComponent runs those hooks before Label can be set.
        Calls.Clear();

        EngineObject.DestroyImmediate(root);
        // Both OnDisable calls come before the first OnDestroy, parent ahead of child within each
        // pass, so no hook sees a half-destroyed subtree that is still enabled.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"], Calls);
        Assert.False(EngineObject.IsAlive(child));
        Assert.Empty(SceneManager.ActiveScene!.RootObjects);
    }

    [Fact]
    public void DestroyingWhatIsAbsentDoesNothing()
    {
        var obj = new SceneObject("a");
        EngineObject.DestroyImmediate(obj);
        EngineObject.DestroyImmediate(obj);
        EngineObject.Destroy(obj);
        EngineObject.Destroy(null);
        Frame();
        Assert.False(EngineObject.IsAlive(null));
    }

    [Fact]
    public void DestructionRepeatsUntilNothingMoreIsMarked()
    {
        var first = new SceneObject("first").AddComponent<Chained>();
        var second = new SceneObject("second").AddComponent<Chained>();
        var third = new SceneObject("third");
        first.Next = second.SceneObject;
        second.Next = third;

        // One Frame() must clear the whole chain: destroying first marks second, whose OnDestroy
        // marks third, all while destruction is already under way.
        EngineObject.Destroy(first.SceneObject);
        Frame();
        Assert.False(EngineObject.IsAlive(third));
    }

    [Fact]
    public void AComponentDestroyedInItsCreationStepGetsNoEnableStep()
    {
        var obj = new SceneObject("a");
        var suicidal = obj.AddComponent<SelfDestroying>();
        Assert.False(EngineObject.IsAlive(suicidal));
        Assert.Equal(["Awake", "OnDestroy"], Calls);
    }

    sealed class Chained : Behaviour
    {
        public SceneObject? Next { get; set; }

        protected override void OnDestroy() => Destroy(Next);
    }

    sealed class SelfDestroying : Behaviour
    {
        protected override void Awake()
        {
            Calls.Add("Awake");
            // Runs inside AddComponent, so the component is already dead when that call returns,
            // and OnEnable must be skipped.
            DestroyImmediate(this);
        }

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }
}
