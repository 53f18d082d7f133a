using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace TestSupport;

/// <summary>
/// One background thread that runs posted work in order, for native state that belongs to one thread
/// (an OpenGL context). <see cref="Run"/> waits a bounded time and rethrows what the work threw.
/// </summary>
public sealed class DedicatedThread : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> queue = [];
    readonly Thread thread;

    public DedicatedThread(string name)
    {
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    public void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add((work, done));
        if (!done.Task.Wait(Limit))
            throw new TimeoutException($"Work on thread '{thread.Name}' did not finish within {Limit.TotalSeconds} s.");
    }

    public T Run<T>(Func<T> work)
    {
        T result = default!;
        Run(() => result = work());
        return result;
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join(Limit);
    }

    void Loop()
    {
        foreach (var (work, done) in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(ExceptionDispatchInfo.Capture(e).SourceException);
            }
        }
    }
}
