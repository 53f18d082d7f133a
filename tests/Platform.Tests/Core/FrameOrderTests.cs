/*
 * Pins down the order of work within one frame, the time values a frame produces and what happens
 * when a hook throws. Each test puts a behaviour or frame service into the fresh engine, calls
 * Frame() and reads either the shared Calls list or counters on the probe. PhaseProbe records its
 * hooks and can destroy itself from Update, while Failing throws on every Update. The time test
 * also moves the fake clock, which Frame() leaves alone.
 */
using System.Collections;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

public sealed class FrameOrderTests : EngineTestBase
{
    [Fact]
    public void AFrameRunsItsStepsInTheDocumentedOrder()
    {
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        probe.DestroyOnUpdate = true;
        Runtime.AddFrameService(FramePhase.Input, new Service("input"));
        Runtime.AddFrameService(FramePhase.Services, new Service("service"));
        Runtime.AddFrameService(FramePhase.Render, new Service("render"));
        var operation = new ManualOperation();
        operation.Completed += _ => Calls.Add("completion");
        operation.Done();
        // The first step runs within StartRoutine up to its yield, so only "routine" is left for
        // the frame. Likewise the operation is already finished, but its callback waits for the
        // frame.
        probe.StartRoutine(probe.Resumed());
        Calls.Clear();

        Frame();
        Assert.Equal(["input", "Start", "FixedUpdate", "service", "completion", "Update", "routine", "LateUpdate", "OnDestroy", "render"], Calls);
    }

    /// <summary>
    /// The rows fit an interval of 0.02 s: 0.05 holds two whole steps, and three frames of 0.01
    /// give 0, 1, 0 because the remainder carries over. The 5 s frame is cut to the maximum delta
    /// before steps are counted, which leaves 16.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, new[] { 2 })]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 5f }, new[] { 16 })]
    public void FixedStepsFollowWholeAccumulatedIntervalsAndLongFramesAreCapped(float[] deltas, int[] expectedSteps)
    {
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        for (var i = 0; i < deltas.Length; i++)
        {
            // Resetting the count gives steps per frame, while the engine keeps its accumulated
            // time between passes.
            probe.FixedSteps = 0;
            Frame(deltas[i]);
            Assert.Equal(expectedSteps[i], probe.FixedSteps);
        }
    }

    [Fact]
    public void TimeAdvancesByTheCappedDeltaAndRealTimeFollowsTheClock()
    {
        Frame(0.1f);
        Frame(10f);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(Time.MaxDeltaTime, Time.DeltaTime);
        // The first frame counts in full and the second only up to the cap. Real time ignores both
        // deltas and reads 2.5 once the clock has been advanced by that much.
        Assert.Equal(0.1 + Time.MaxDeltaTime, Time.GameTime, 5);

        Clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(2.5, Time.RealtimeSinceStartup, 9);
    }

    [Fact]
    public void AFailingHookIsLoggedWithTypeMessageAndStackAndTheFrameGoesOn()
    {
        var failing = new SceneObject("bad").AddComponent<Failing>();
        var after = new SceneObject("good").AddComponent<PhaseProbe>();
        Frame();
        Frame();

        Assert.Equal(2, failing.Updates);
        Assert.Equal(2, after.Updates);
        // Update fails in both frames, so Distinct folds repeats of the same text into the one
        // line that is checked.
        var error = Assert.Single(Log.LinesOf(LogChannel.Error).Distinct());
        Assert.Contains("Update of 'bad'", error);
        Assert.Contains(nameof(InvalidOperationException), error);
        Assert.Contains("update failed", error);
        Assert.Contains(nameof(Failing), error);
    }

    sealed class Service(string name) : IFrameService
    {
        public void RunFrame() => Calls.Add(name);
    }

    sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment of completion by calling the inherited Finish.
        /// </summary>
        public void Done() => Finish();
    }

    sealed class PhaseProbe : Behaviour
    {
        public int FixedSteps { get; set; }

        public int Updates { get; private set; }

        public bool DestroyOnUpdate { get; set; }

        public IEnumerator Resumed()
        {
            yield return null;
            Calls.Add("routine");
        }

        protected override void Start() => Calls.Add("Start");

        protected override void FixedUpdate()
        {
            FixedSteps++;
            Calls.Add("FixedUpdate");
        }

        protected override void Update()
        {
            Updates++;
            Calls.Add("Update");
            // Destroy is deferred, so LateUpdate still runs in this frame and OnDestroy follows
            // it.
            if (DestroyOnUpdate)
                Destroy(this);
        }

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    sealed class Failing : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("update failed");
        }
    }
}
