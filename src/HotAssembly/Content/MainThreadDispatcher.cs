using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Platform.Core;

/// <summary>
/// Hands work from any thread to the main thread: each queued action starts a routine on the dispatcher,
/// and the queue is drained completely every frame. A call made on the main thread starts at once.
/// </summary>
public class MainThreadDispatcher : Behaviour
{
    static readonly Queue<Action> _executionQueue = new();
    static MainThreadDispatcher? _instance;

    Thread? MainThread;

    public static bool Exists() => EngineObject.IsAlive(_instance);

    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Game code catches the general exception that a missing dispatcher raises.")]
    public static MainThreadDispatcher Instance()
    {
        var instance = _instance;
        if (!EngineObject.IsAlive(instance))
            throw new Exception("The MainThreadDispatcher object is missing from the scene. Add the MainThreadDispatcher template to the scene.");
        return instance;
    }

    public void Enqueue(IEnumerator action)
    {
        if (ReferenceEquals(Thread.CurrentThread, MainThread))
        {
            StartRoutine(action);
            return;
        }
        lock (_executionQueue)
            _executionQueue.Enqueue(() => StartRoutine(action));
    }

    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));

    public Task<bool> EnqueueAsync(Action action)
    {
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        void WrappedAction()
        {
            try
            {
                action();
                completion.TrySetResult(true);
            }
            catch (Exception e)
            {
                completion.TrySetException(e);
            }
        }
        Enqueue(ActionWrapper(WrappedAction));
        return completion.Task;
    }

    protected override void Awake()
    {
        if (Exists())
            return;
        _instance = this;
        MainThread = Thread.CurrentThread;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Update()
    {
        while (Dequeue() is { } action)
            action();
    }

    protected override void OnDestroy()
    {
        // Only the registered dispatcher gives up the registration; a second one never held it.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    static IEnumerator ActionWrapper(Action a)
    {
        a();
        yield return null;
    }

    static Action? Dequeue()
    {
        lock (_executionQueue)
            return _executionQueue.TryDequeue(out var action) ? action : null;
    }
}
