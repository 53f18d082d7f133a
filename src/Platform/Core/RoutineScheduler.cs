/*
 * Start runs a routine's first step at once and Resume runs the later ones; a stopped routine is
 * only marked ended, its entry left for Resume's closing sweep.
 */
namespace Platform.Core;

/// <summary>Keeps the running routines in start order and resumes them in the routine phase.</summary>
sealed class RoutineScheduler
{
    static readonly Predicate<Routine> Ended = r => !r.IsRunning;

    readonly List<Routine> running = [];

    public int Count => running.Count;

    public void Start(Routine routine)
    {
        // Listed before its first step, so a routine started by that step comes after it in order.
        running.Add(routine);
        try
        {
            routine.Step(Time.FrameCount);
        }
        catch
        {
            // Unlike in Resume, the exception goes on to the caller once the routine is stopped.
            routine.Stop();
            throw;
        }
    }

    /// <summary>Resumes every routine started before this phase whose wait is over.</summary>
    public void Resume()
    {
        var frame = Time.FrameCount;
        // With three routines listed, one started during the loop lands at index 3 and waits for
        // the next call.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.IsRunning)
                continue;
            var host = routine.Host;
            if (!EngineObject.IsAlive(host) || !host.SceneObject.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }
            if (!routine.CanResume(frame))
                continue;
            try
            {
                routine.Step(frame);
            }
            catch (Exception e)
            {
                routine.Stop();
                Runtime.LogException($"Routine of '{host.Name}' ({host.GetType().FullName})", e);
            }
        }
        running.RemoveAll(Ended);
    }

    public void Clear() => running.Clear();
}
