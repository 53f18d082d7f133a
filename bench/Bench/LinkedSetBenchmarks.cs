/*
 * Compares LinkedSet with HashSet on adding, removing and membership, and with List on
 * enumeration. Setup fills one group of collections with 0 to 99 and leaves it unchanged for the
 * read-only benchmarks, while the scratch sets are filled and emptied by the benchmarks that
 * mutate. Results are grouped by category, so each category has its own baseline and ratios are
 * not taken across different kinds of work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>The insertion-ordered set against a hash set for membership and a list for enumeration.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LinkedSetBenchmarks
{
    const int ItemCount = 100;

    readonly LinkedSet<int> linkedSet = new();
    readonly HashSet<int> hashSet = [];
    readonly List<int> list = [];
    readonly LinkedSet<int> scratchLinkedSet = new();
    readonly HashSet<int> scratchHashSet = [];

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < ItemCount; i++)
        {
            linkedSet.Add(i);
            hashSet.Add(i);
            list.Add(i);
            // Warm the scratch sets so that their tables have grown before measuring.
            scratchLinkedSet.Add(i);
            scratchHashSet.Add(i);
        }
        // Each add/remove benchmark expects an empty scratch set and leaves it empty again;
        // leftover items would turn its adds into rejected duplicates.
        for (var i = 0; i < ItemCount; i++)
        {
            scratchLinkedSet.Remove(i);
            scratchHashSet.Remove(i);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("AddRemove")]
    public void HashSetAddRemove()
    {
        for (var i = 0; i < ItemCount; i++)
            scratchHashSet.Add(i);
        for (var i = 0; i < ItemCount; i++)
            scratchHashSet.Remove(i);
    }

    [Benchmark]
    [BenchmarkCategory("AddRemove")]
    public void LinkedSetAddRemove()
    {
        for (var i = 0; i < ItemCount; i++)
            scratchLinkedSet.Add(i);
        for (var i = 0; i < ItemCount; i++)
            scratchLinkedSet.Remove(i);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Contains")]
    public int HashSetContains()
    {
        var found = 0;
        // Probes 0 to 199: the first 100 hit and the other 100 miss, so both outcomes weigh
        // equally and the result is 100.
        for (var i = 0; i < 2 * ItemCount; i++)
        {
            if (hashSet.Contains(i))
                found++;
        }
        return found;
    }

    [Benchmark]
    [BenchmarkCategory("Contains")]
    public int LinkedSetContains()
    {
        var found = 0;
        for (var i = 0; i < 2 * ItemCount; i++)
        {
            if (linkedSet.Contains(i))
                found++;
        }
        return found;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Enumerate")]
    public int ListEnumerate()
    {
        var sum = 0;
        foreach (var item in list)
            sum += item;
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Enumerate")]
    public int LinkedSetEnumerate()
    {
        var sum = 0;
        // Adds up 0 to 99, giving 4950 as in the list version; returning the sum keeps the loop
        // from being optimised away.
        foreach (var item in linkedSet)
            sum += item;
        return sum;
    }
}
