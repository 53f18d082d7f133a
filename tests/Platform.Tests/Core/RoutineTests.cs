/*
 * Checks how routines advance: what runs inside StartRoutine, what resumes in later frames, and
 * what a routine may wait on. The constructor puts a Host in the scene and runs one frame, so each
 * test starts with a host that has been through a frame. Tests start iterators on it, call Frame()
 * a known number of times and compare Calls with the expected steps, using IsRunning to see
 * whether a routine has ended. The static iterators at the end supply steps, nesting, endless
 * loops and failures; ManualOperation supplies a wait that ends on demand.
 */
using System.Collections;
using Platform.Core.Logging;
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
        // The second resume finds no step left and ends the iterator, so two steps need the
        // starting call plus two frames.
        Frame();
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void ARoutineStartedDuringUpdateDoesNotResumeInThatSameFrame()
    {
        host.OnUpdate = () => host.StartRoutine(Steps("first", "second"));
        Frame();
        // Without this, the next Update would start another routine and add a second "first". The
        // one already started must sit out the routine phase of its own frame, although that phase
        // comes after Update.
        host.OnUpdate = null;
        Assert.Equal(["first"], Calls);
        Frame();
        Assert.Equal(["first", "second"], Calls);
    }

    [Fact]
    public void AnExceptionInTheFirstStepReachesTheCaller()
    {
        // Calling Throwing only creates the iterator; its body first runs inside StartRoutine, so
        // that is where the exception surfaces. The following frame shows that nothing was logged.
        var error = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Throwing(0)));
        Assert.Equal("step 0", error.Message);
        Frame();
        Assert.Empty(Log.LinesOf(LogChannel.Error));
    }

    [Fact]
    public void AnExceptionInALaterStepIsLoggedAndEndsThatRoutineOnly()
    {
        // Trace: the call passes i = 0, and the first frame reaches i = 1 and throws, which is
        // logged instead of reaching the test. The healthy routine adds x in its call and y and z
        // in the two frames, and is still parked on its last yield.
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
        // Two frames bring the inner routine to its end, and the others leave room for the outer
        // one to resume. The check therefore fixes the order, not the exact frame.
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
    public void YieldingAnIteratorRunsItAsANestedRoutineAndGoesOnRightAfterItsLastStep()
    {
        var routine = host.StartRoutine(Outer())!;
        Assert.Equal(["outer", "inner 1"], Calls);

        Frame();
        Assert.Equal(["outer", "inner 1", "inner 2"], Calls);
        // The inner iterator ends in this frame and the outer one goes on at once, without losing
        // a frame. Its own yield then keeps the routine running for one more.
        Frame();
        Assert.Equal(["outer", "inner 1", "inner 2", "outer resumed"], Calls);
        Assert.True(routine.IsRunning);
        Frame();
        Assert.False(routine.IsRunning);

        IEnumerator Outer()
        {
            Calls.Add("outer");
            yield return Steps("inner 1", "inner 2");
            Calls.Add("outer resumed");
            yield return null;
        }
    }

    [Fact]
    public void WhatANestedIteratorWaitsOnTheWholeRoutineWaitsOn()
    {
        var operation = new ManualOperation();
        Routine? started = null;
        host.StartRoutine(Outer());
        // The innermost wait holds up the whole stack, so these frames add nothing.
        for (var i = 0; i < 3; i++)
            Frame();
        Assert.Equal(["outer", "middle", "inner"], Calls);

        operation.Done();
        // In this one frame Inner finishes, Middle goes on and starts a separate routine, whose
        // first step runs inside that call.
        Frame();
        Assert.Equal(["outer", "middle", "inner", "inner after the operation", "started"], Calls);
        Frame();
        Assert.False(started!.IsRunning);
        // The started routine has ended, yet Middle has not resumed. Waiting on a Routine takes
        // until the next frame here, unlike a nested iterator, and then Middle and Outer both
        // finish in that frame.
        Assert.Equal(5, Calls.Count);
        Frame();
        Assert.Equal(["outer", "middle", "inner", "inner after the operation", "started", "middle after the routine", "outer resumed"], Calls);

        IEnumerator Outer()
        {
            Calls.Add("outer");
            yield return Middle();
            Calls.Add("outer resumed");
        }

        IEnumerator Middle()
        {
            Calls.Add("middle");
            yield return Inner();
            started = host.StartRoutine(Steps("started"));
            yield return started;
            Calls.Add("middle after the routine");
        }

        IEnumerator Inner()
        {
            Calls.Add("inner");
            yield return operation;
            Calls.Add("inner after the operation");
        }
    }

    [Fact]
    public void AnExceptionInTheFirstStepOfANestedIteratorReachesTheCaller()
    {
        // StartRoutine steps into the nested iterator within the same call, so its first failure
        // passes through to the caller. The extra frame shows that the outer iterator is not
        // resumed.
        var error = Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Nesting(Throwing(0))));
        Assert.Equal("step 0", error.Message);
        Frame();
        Assert.Equal(["outer"], Calls);
    }

    [Fact]
    public void AnExceptionInALaterStepOfANestedIteratorIsLoggedAndEndsTheWholeRoutineOnly()
    {
        var failing = host.StartRoutine(Nesting(Throwing(1)))!;
        var healthy = host.StartRoutine(Nesting(Steps("x", "y")))!;
        for (var i = 0; i < 3; i++)
            Frame();

        Assert.False(failing.IsRunning);
        Assert.Contains(Log.LinesOf(LogChannel.Error), line => line.Contains("step 1"));
        // The first three entries come from the two starting calls. The single "outer resumed"
        // belongs to the healthy routine: a failure inside the nested iterator ends its outer
        // iterator as well.
        Assert.Equal(["outer", "outer", "x", "y", "outer resumed"], Calls);
    }

    [Fact]
    public void ANestedIteratorThatDeactivatesItsHostEndsTheWholeRoutine()
    {
        var routine = host.StartRoutine(Nesting(Deactivating()))!;
        Frame();
        // Activating the host again must not revive the routine, so the next frame adds no "outer
        // resumed".
        host.SceneObject.SetActive(true);
        Frame();

        Assert.False(routine.IsRunning);
        Assert.Equal(["outer", "deactivating"], Calls);
        Assert.Empty(Log.LinesOf(LogChannel.Error));

        IEnumerator Deactivating()
        {
            // Puts the deactivation into a frame, so it happens while the engine is resuming this
            // very routine rather than inside StartRoutine.
            yield return null;
            Calls.Add("deactivating");
            host.SceneObject.SetActive(false);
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
        // Completion is handed out before the routine phase of the same frame, so the callback
        // runs first and the waiting routine resumes right after it.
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
        // Disabling the behaviour leaves its routine running; deactivating the object or
        // destroying the host stops it within the call, with no frame needed.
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

        // Attaching to a finished operation does not invoke the callback on the spot; it is queued
        // for the next frame.
        operation.Completed += _ => Calls.Add("late callback");
        Assert.Empty(Calls);
        Frame();
        Assert.Equal(["late callback"], Calls);
    }

    /// <summary>
    /// Adds one entry per resume and yields after each, the last included, so the routine ends one
    /// resume after its final entry.
    /// </summary>
    static IEnumerator Steps(params string[] steps)
    {
        foreach (var step in steps)
        {
            Calls.Add(step);
            yield return null;
        }
    }

    /// <summary>
    /// Yields the iterator itself without starting it, so the engine runs it as part of the same
    /// routine.
    /// </summary>
    static IEnumerator Nesting(IEnumerator inner)
    {
        Calls.Add("outer");
        yield return inner;
        Calls.Add("outer resumed");
    }

    /// <summary>
    /// Has no end of its own, so IsRunning turning false shows that the engine stopped it.
    /// </summary>
    static IEnumerator Forever(string label)
    {
        while (true)
        {
            Calls.Add(label);
            yield return null;
        }
    }

    /// <summary>
    /// With failAt 0 it throws in the starting call, with 1 on the first resume; the message
    /// carries the step number for the checks.
    /// </summary>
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
