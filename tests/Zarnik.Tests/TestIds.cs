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
