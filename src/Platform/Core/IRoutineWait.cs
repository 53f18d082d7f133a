namespace Platform.Core;

/// <summary>Something a routine can yield to wait on; the routine resumes once it stops waiting.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
