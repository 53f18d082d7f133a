/*
 * Gives the smallest and largest value of eight integer types, held as BigInteger so that one
 * comparison serves signed and unsigned 64-bit limits alike.
 */
using System.Numerics;

namespace Platform.Core.Documents;

/// <summary>The integer types documents hold, with the range each one accepts.</summary>
static class IntegerRange
{
    static readonly Dictionary<Type, (BigInteger Min, BigInteger Max)> Ranges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    public static bool IsInteger(Type type) => Ranges.ContainsKey(type);

    /// <summary>
    /// Throws KeyNotFoundException for a type outside the table, such as char or an enum, so
    /// callers pass an integer type.
    /// </summary>
    public static (BigInteger Min, BigInteger Max) Of(Type type) => Ranges[type];
}
