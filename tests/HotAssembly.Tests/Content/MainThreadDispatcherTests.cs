/*
 * Checks how MainThreadDispatcher brings work onto the thread that runs the frames. Work handed in
 * on the main thread runs at once, and work from other threads waits in a queue that the next
 * Frame drains in order. The tests enqueue from short-lived worker threads, join them, and then
 * call Frame to see what ran. They also fix how exceptions, a second dispatcher and heavy parallel
 * use behave.
 */
using System.Collections;
using Platform.Core;

namespace HotAssembly.Tests.Content;

public sealed class MainThreadDispatcherTests : ContentTestBase
{
    readonly List<string> calls = [];

    /// <summary>
    /// A two-step coroutine: yielding null suspends it until the next frame, so the record shows
    /// which frame each step ran in.
    /// </summary>
    IEnumerator Steps(string name)
    {
        calls.Add(name + " 1");
        yield return null;
        calls.Add(name + " 2");
    }

    [Fact]
    public void OnTheMainThreadTheFirstStepRunsBeforeEnqueueReturns()
    {
        MainThreadDispatcher.Instance().Enqueue(Steps("a"));
        Assert.Equal(["a 1"], calls);

        Frame();
        Assert.Equal(["a 1", "a 2"], calls);
    }

    [Fact]
    public void FromAWorkerTheRoutineStartsInTheNextFramesDrainInOrder()
    {
        var dispatcher = MainThreadDispatcher.Instance();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                // The loop variable is shared by all the closures, so without a copy they would
                // report its final value.
                var n = i;
                dispatcher.Enqueue(() => calls.Add($"action {n}"));
            }
        });
        worker.Start();
        // Joining first makes the empty list meaningful: all ten actions are queued by then, and
        // none has run on the worker.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(calls);

        Frame();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"action {i}"), calls);
    }

    [Fact]
    public async Task EnqueueAsyncOnTheMainThreadIsCompletedAtOnce()
    {
        var task = MainThreadDispatcher.Instance().EnqueueAsync(() => calls.Add("ran"));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(await task);
        Assert.Equal(["ran"], calls);
    }

    [Fact]
    public async Task AFailingAsyncActionFaultsItsTaskAndTheDrainGoesOn()
    {
        var dispatcher = MainThreadDispatcher.Instance();
        Task<bool>? failing = null;
        var worker = new Thread(() =>
        {
            // The exception goes into the task and does not reach the drain, so "after" still runs
            // in the same frame. An action given to plain Enqueue would end the drain for that
            // frame.
            failing = dispatcher.EnqueueAsync(() => throw new InvalidOperationException("action broke"));
            dispatcher.Enqueue(() => calls.Add("after"));
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));

        Frame();

        Assert.Equal(["after"], calls);
        // The time limit turns a task that never completes into a test failure instead of a hang.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing!.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("action broke", error.Message);
    }

    [Fact]
    public void AnActionThatThrowsLeavesTheRestForTheNextFrame()
    {
        var dispatcher = MainThreadDispatcher.Instance();
        var worker = new Thread(() =>
        {
            dispatcher.Enqueue(() => throw new InvalidOperationException("broke"));
            dispatcher.Enqueue(() => calls.Add("next"));
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));

        // The throwing action is logged and removed, and it ends this frame's drain. The action
        // behind it stays queued and runs in the next frame.
        Frame();
        Assert.Empty(calls);
        Assert.Contains(Errors, e => e.Contains("broke", StringComparison.Ordinal));
        Frame();
        Assert.Equal(["next"], calls);
    }

    [Fact]
    public void ASecondDispatcherStaysUnregisteredAndItsDestructionKeepsTheFirst()
    {
        var first = MainThreadDispatcher.Instance();
        var second = new SceneObject("Second").AddComponent<MainThreadDispatcher>();
        Assert.Same(first, MainThreadDispatcher.Instance());

        // The second one never records the main thread, so even here it queues.
        second.Enqueue(() => calls.Add("via second"));
        Assert.Empty(calls);
        Frame();
        Assert.Single(calls);

        EngineObject.Destroy(second.SceneObject);
        // The destruction is checked only after a frame has run, here and for the first dispatcher
        // below.
        Frame();
        Assert.True(MainThreadDispatcher.Exists());
        Assert.Same(first, MainThreadDispatcher.Instance());

        EngineObject.Destroy(first.SceneObject);
        Frame();
        Assert.False(MainThreadDispatcher.Exists());
        // Assert.Throws accepts only the exact type, so an exception derived from Exception would
        // fail here.
        var error = Assert.Throws<Exception>(MainThreadDispatcher.Instance);
        Assert.Contains("MainThreadDispatcher", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EightThreadsOfTenThousandActionsEachAllRunOnce()
    {
        // The workers only enqueue. The actions run on the test's thread during Frame, so the
        // arrays and the flag need no lock.
        var dispatcher = MainThreadDispatcher.Instance();
        var seen = new int[8];
        var lastOfThread = new int[8];
        var inOrder = true;
        var workers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 1; i <= 10_000; i++)
            {
                var n = i;
                dispatcher.Enqueue(() =>
                {
                    seen[t]++;
                    // Numbers start at 1 and the array at 0, so action 1 expects 0 and action 5
                    // expects 4. One mismatch keeps the flag false for good.
                    inOrder &= lastOfThread[t] == n - 1;
                    lastOfThread[t] = n;
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frames run while the workers are still adding, so enqueuing and draining overlap. The
        // limit uses real time, because the threads do too.
        while (seen.Sum() < 80_000)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"Only {seen.Sum()} of 80000 actions ran.");
            Frame();
        }
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(5))));
        // With all workers finished, one more frame would run any action queued twice and push a
        // count above 10,000.
        Frame();

        Assert.All(seen, count => Assert.Equal(10_000, count));
        Assert.True(inOrder, "The actions of one thread ran out of order.");
    }
}
