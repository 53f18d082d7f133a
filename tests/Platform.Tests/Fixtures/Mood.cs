/*
 * Byte-sized enum starting at 1, so the default 0 is unnamed.
 */
namespace Platform.Tests.Fixtures;

public enum Mood : byte
{
    Calm = 1,
    Angry = 5,
}
