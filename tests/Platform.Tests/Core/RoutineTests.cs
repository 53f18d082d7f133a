using System.Collections;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

public sealed class RoutineTests : EngineTestBase
{
    readonly Host host;

    public RoutineTests()
    {
        host = new SceneObject("host").AddComponent<Host>();
        Frame();
    }

    [Fact]
    public void TheFirstStepRunsInsideTheCallAndAPlainYieldResumesInTheNextFramesRoutinePhase()
    {
        var routine = host.StartRoutine(Steps("a", "b"))!;
        Assert.Equal(["a"], Calls);

        Frame();
        Assert.Equal(["a", "b"], Calls);
        Assert.True(routine.IsRunning);
        Frame();
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void ARoutineStartedDuringUpdateDoesNotResumeInThatSameFrame()
    {
        host.OnUpdate = () => host.StartRoutine(Steps("first", "second"));
        Frame();
        host.OnUpdate = null;
        Assert.Equal(["first"], Calls);
        Frame();
        Assert.Equal(["first", "second"], Calls);
    }

    [Fact]
    public void AnExceptionInTheFirstStepReachesTheCaller()
    {
        var error = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Throwing(0)));
        Assert.Equal("step 0", error.Message);
        Frame();
        Assert.Empty(Log.LinesOf(LogChannel.Error));
    }

    [Fact]
    public void AnExceptionInALaterStepIsLoggedAndEndsThatRoutineOnly()
    {
        var failing = host.StartRoutine(Throwing(1))!;
        var healthy = host.StartRoutine(Steps("x", "y", "z"))!;
        Frame();
        Frame();

        Assert.False(failing.IsRunning);
        Assert.Equal(["x", "y", "z"], Calls);
        Assert.Contains(Log.LinesOf(LogChannel.Error), line => line.Contains("step 1"));
        Assert.True(healthy.IsRunning);
    }

    [Fact]
    public void YieldingARoutineWaitsUntilItHasEnded()
    {
        host.StartRoutine(Outer());
        for (var i = 0; i < 4; i++)
            Frame();
        Assert.Equal(["outer", "inner 1", "inner 2", "outer resumed"], Calls);

        IEnumerator Outer()
        {
            Calls.Add("outer");
            yield return host.StartRoutine(Steps("inner 1", "inner 2"));
            Calls.Add("outer resumed");
        }
    }

    [Fact]
    public void YieldingAnOperationWaitsUntilItsCallbacksHaveRun()
    {
        var operation = new ManualOperation();
        operation.Completed += _ => Calls.Add("callback");
        host.StartRoutine(Waiting());
        Frame();
        Frame();
        Assert.Equal(["waiting"], Calls);

        operation.Done();
        Frame();
        Assert.Equal(["waiting", "callback", "resumed"], Calls);

        IEnumerator Waiting()
        {
            Calls.Add("waiting");
            yield return operation;
            Calls.Add("resumed");
        }
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivatedOrTheHostDestroyedButNotWhenDisabled()
    {
        var disabledHost = host.StartRoutine(Forever("disabled"))!;
        host.Enabled = false;
        Frame();
        Assert.True(disabledHost.IsRunning);
        Assert.Contains("disabled", Calls);

        host.SceneObject.SetActive(false);
        Assert.False(disabledHost.IsRunning);

        host.SceneObject.SetActive(true);
        var destroyedHost = host.StartRoutine(Forever("destroyed"))!;
        EngineObject.DestroyImmediate(host);
        Assert.False(destroyedHost.IsRunning);
    }

    [Fact]
    public void StartingANullRoutineDoesNothing() => Assert.Null(host.StartRoutine(null));

    [Fact]
    public void ACallbackAttachedToAFinishedOperationRunsInTheNextServicesPhase()
    {
        var operation = new ManualOperation();
        operation.Done();
        Frame();
        Assert.True(operation.IsDone);

        operation.Completed += _ => Calls.Add("late callback");
        Assert.Empty(Calls);
        Frame();
        Assert.Equal(["late callback"], Calls);
    }

    static IEnumerator Steps(params string[] steps)
    {
        foreach (var step in steps)
        {
            Calls.Add(step);
            yield return null;
        }
    }

    static IEnumerator Forever(string label)
    {
        while (true)
        {
            Calls.Add(label);
            yield return null;
        }
    }

    static IEnumerator Throwing(int failAt)
    {
        for (var i = 0; ; i++)
        {
            if (i == failAt)
                throw new InvalidOperationException($"step {i}");
            yield return null;
        }
    }

    sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    sealed class Host : Behaviour
    {
        public Action? OnUpdate { get; set; }

        protected override void Update() => OnUpdate?.Invoke();
    }
}
