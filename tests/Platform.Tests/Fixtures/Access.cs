/*
 * Flags with one bit each, so Read | Write is 3.
 */
namespace Platform.Tests.Fixtures;

[Flags]
public enum Access
{
    None = 0,
    Read = 1,
    Write = 2,
    Delete = 4,
}
