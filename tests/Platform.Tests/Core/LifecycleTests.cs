/*
 * Checks which hooks a behaviour receives, and when, as it is added, enabled, disabled or
 * activated through its parent. LifecycleProbe writes its hooks to Calls, which the constructor
 * installs as the sink; the tests compare that list before and after Frame() to tell synchronous
 * hooks from those that wait for a frame. The remaining tests cover component lookup and the two
 * misuse errors, for direct construction and for calls from another thread.
 */
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

public sealed class LifecycleTests : EngineTestBase
{
    public LifecycleTests() => LifecycleProbe.Sink = Calls;

    [Fact]
    public void AddingToAnActiveObjectRunsCreationAndEnableAtOnceAndStartBeforeTheFirstUpdate()
    {
        var probe = new SceneObject("a").AddComponent<LifecycleProbe>();
        Assert.Equal(["Awake", "OnEnable"], Calls);

        Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Calls);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void AnInactiveObjectDefersCreationToItsFirstActivation()
    {
        var parent = new SceneObject("parent");
        // The parent must be inactive before the child joins it, so that AddComponent finds the
        // child inactive through its ancestor and holds back Awake. Later activations repeat only
        // OnEnable, since Awake runs once.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        child.AddComponent<LifecycleProbe>();
        Frame();
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], Calls);
    }

    [Fact]
    public void EnabledRunsEnableAndDisableStepsSynchronouslyAndADisabledBehaviourIsNotUpdated()
    {
        var probe = new SceneObject("a").AddComponent<LifecycleProbe>();
        // Gets Start out of the way, so the list holds only what the Enabled changes cause.
        Frame();
        Calls.Clear();

        probe.Enabled = false;
        Assert.Equal(["OnDisable"], Calls);
        Frame();
        Assert.Equal(["OnDisable"], Calls);
        probe.Enabled = true;
        Assert.Equal(["OnDisable", "OnEnable"], Calls);
    }

    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsOnlyWhenEnabled()
    {
        var probe = new SceneObject("a").AddComponent<LifecycleProbe>();
        // Awake and OnEnable have already run inside AddComponent, but Start is still pending. It
        // must wait through the disabled frame and then run once, ahead of the first Update.
        probe.Enabled = false;
        Frame();
        Assert.DoesNotContain("Start", Calls);

        probe.Enabled = true;
        Frame();
        Assert.Equal(1, Calls.Count(c => c == "Start"));
        Assert.True(Calls.IndexOf("Start") < Calls.IndexOf("Update"));
    }

    [Fact]
    public void ComponentsAddedDuringAPhaseWaitForTheNextFrame()
    {
        var host = new SceneObject("host");
        var first = host.AddComponent<LifecycleProbe>();
        first.Label = "first";
        LifecycleProbe? late = null;
        first.OnUpdate = () =>
        {
            // The callback runs on each Update, so without this check the second frame would add
            // another probe.
            if (late is not null)
                return;
            late = host.AddComponent<LifecycleProbe>();
            // Set after AddComponent has returned, so the late probe's Awake and OnEnable appear
            // without a prefix, which is why the checks name only late.Update and late.Start.
            late.Label = "late";
        };
        Frame();
        Assert.DoesNotContain("late.Update", Calls);
        Assert.DoesNotContain("late.Start", Calls);

        Calls.Clear();
        Frame();
        // first had its Start in the previous frame, so only late starts here, before any
        // FixedUpdate. Each phase then visits both probes in the order they were added before the
        // next phase begins.
        Assert.Equal(["late.Start", "first.FixedUpdate", "late.FixedUpdate", "first.Update", "late.Update", "first.LateUpdate", "late.LateUpdate"], Calls);
    }

    [Fact]
    public void ComponentsCannotBeConstructedOutsideAddComponent()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new LifecycleProbe());
        Assert.Contains("AddComponent", error.Message);
    }

    [Fact]
    public void GetComponentFindsSubtypesAndInterfacesAndSkipsDestroyedOnes()
    {
        var obj = new SceneObject("a");
        var first = obj.AddComponent<LifecycleProbe>();
        var second = obj.AddComponent<DerivedProbe>();

        Assert.Same(first, obj.GetComponent<LifecycleProbe>());
        // The interface lookup passes over first, which lacks IMarker. After first is destroyed, a
        // lookup by the base type falls through to the derived second.
        Assert.Same(second, obj.GetComponent<IMarker>());
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, obj.GetComponent<LifecycleProbe>());
    }

    [Fact]
    public async Task EngineCallsFromAnotherThreadThrow()
    {
        // Task.Run moves the constructor call to a pool thread, and Record.Exception hands the
        // exception back as a value for the checks.
        var error = await Task.Run(() => Record.Exception(() => new SceneObject("elsewhere")));
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", error.Message);
    }

    interface IMarker;

    sealed class DerivedProbe : LifecycleProbe, IMarker;
}
