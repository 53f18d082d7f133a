using System.Collections;

namespace Platform.Core;

/// <summary>
/// A running routine: an iterator resumed once per frame in the routine phase. Yield null to wait one
/// frame, another routine's handle to wait for its end, an <see cref="IRoutineWait"/> (such as an
/// <see cref="AsyncOperation"/>) to wait until it is done, or an iterator to run it as a nested routine
/// of this one: its first step runs at once, and this routine goes on right after its last step.
/// </summary>
public sealed class Routine : IRoutineWait
{
    readonly IEnumerator body;

    // The iterators yielded by the body and by each other, innermost last; made on the first nesting.
    List<IEnumerator>? nested;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        this.body = body;
    }

    public Behaviour Host { get; }

    public bool IsRunning { get; private set; } = true;

    bool IRoutineWait.KeepWaiting => IsRunning;

    /// <summary>What the last step yielded.</summary>
    internal object? Awaiting { get; private set; }

    /// <summary>The frame in which the last step ran; a plain yield resumes in a later frame.</summary>
    internal int StepFrame { get; private set; }

    internal bool CanResume(int frame) => Awaiting is IRoutineWait wait ? !wait.KeepWaiting : frame > StepFrame;

    /// <summary>
    /// Runs one step of the innermost iterator; false when the routine has ended. An exception in a
    /// nested iterator ends the whole routine, as one in the body does.
    /// </summary>
    internal bool Step(int frame)
    {
        while (true)
        {
            var current = nested is { Count: > 0 } ? nested[^1] : body;
            var more = current.MoveNext();
            // The step may have stopped this routine (its host deactivated, say): nothing more runs.
            if (!IsRunning)
                return false;
            if (!more)
            {
                if (ReferenceEquals(current, body))
                {
                    Stop();
                    return false;
                }
                nested!.RemoveAt(nested.Count - 1);
                continue;
            }
            var yielded = current.Current;
            if (yielded is IEnumerator inner and not IRoutineWait)
            {
                (nested ??= []).Add(inner);
                continue;
            }
            Awaiting = yielded;
            StepFrame = frame;
            return true;
        }
    }

    internal void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Awaiting = null;
        nested?.Clear();
        Host.ForgetRoutine(this);
    }
}
