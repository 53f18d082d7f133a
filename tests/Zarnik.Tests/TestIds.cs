/*
 * Supplies enum ids over several underlying types, with equal, negative and large values.
 */
namespace Zarnik.Tests;

public enum OtherIds
{
    Eight = 8,
}

public enum ByteIds : byte
{
    Eight = 8,
}

public enum LongIds : long
{
    Eight = 8,
}

public enum UIntIds : uint
{
    Eight = 8,
}

public enum WideIds
{
    Negative = -70_000,
    Large = 5_000_000,
}
