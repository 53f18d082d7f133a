namespace Platform.Core;

/// <summary>A monotonic clock in seconds; the engine's real time comes from it.</summary>
public interface IClock
{
    double Seconds { get; }
}
