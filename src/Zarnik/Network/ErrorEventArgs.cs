/*
 * Carries the exception given to a session's OnError to its Error handlers.
 */
namespace Zarnik;

public class ErrorEventArgs : EventArgs
{
    public ErrorEventArgs(Exception exception)
    {
        Exception = exception;
    }

    public Exception Exception { get; }
}
