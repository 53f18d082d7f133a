using System.Collections;

namespace Platform.Core;

/// <summary>
/// A running routine: an iterator resumed once per frame in the routine phase. Yield null to wait one
/// frame, another routine's handle to wait for its end, or an <see cref="IRoutineWait"/> (such as an
/// <see cref="AsyncOperation"/>) to wait until it is done.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    public Behaviour Host { get; }

    public bool IsRunning { get; private set; } = true;

    bool IRoutineWait.KeepWaiting => IsRunning;

    internal IEnumerator Body { get; }

    /// <summary>What the last step yielded.</summary>
    internal object? Awaiting { get; private set; }

    /// <summary>The frame in which the last step ran; a plain yield resumes in a later frame.</summary>
    internal int StepFrame { get; private set; }

    internal bool CanResume(int frame) => Awaiting is IRoutineWait wait ? !wait.KeepWaiting : frame > StepFrame;

    /// <summary>Runs one step; false when the routine has ended.</summary>
    internal bool Step(int frame)
    {
        if (!Body.MoveNext())
        {
            Stop();
            return false;
        }
        Awaiting = Body.Current;
        StepFrame = frame;
        return true;
    }

    internal void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Awaiting = null;
        Host.ForgetRoutine(this);
    }
}
