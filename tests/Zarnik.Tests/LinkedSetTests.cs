/*
 * Pins down LinkedSet as a set that remembers insertion order, covering membership results, item
 * equality, re-adding and changes made during enumeration. Each test builds its own set, so none
 * depends on another.
 */
namespace Zarnik.Tests;

public sealed class LinkedSetTests
{
    /// <summary>
    /// The foreach here works on the concrete type, while casting to IEnumerable goes through the
    /// interface; the order test checks both routes.
    /// </summary>
    static List<string> Enumerate(LinkedSet<string> set)
    {
        var items = new List<string>();
        foreach (var item in set)
            items.Add(item);
        return items;
    }

    [Fact]
    public void EnumeratesInInsertionOrderWithAnItemAddedAgainComingLast()
    {
        var set = new LinkedSet<string>();
        set.Add("A");
        set.Add("B");
        set.Add("C");

        set.Remove("B");
        set.Add("B");

        Assert.Equal(["A", "C", "B"], Enumerate(set));
        Assert.Equal(["A", "C", "B"], (IEnumerable<string>)set);
    }

    [Fact]
    public void AddRemoveAndContainsReportMembership()
    {
        var set = new LinkedSet<string>();

        Assert.True(set.Add("A"));
        Assert.False(set.Add("A"));
        Assert.True(set.Contains("A"));
        Assert.False(set.Remove("missing"));
        Assert.True(set.Remove("A"));
        Assert.False(set.Contains("A"));
        Assert.False(set.Remove("A"));
        Assert.Empty(Enumerate(set));
    }

    [Fact]
    public void ItemsAreComparedByTheirOwnEquality()
    {
        var set = new LinkedSet<string>();
        set.Add("key");

        // Building the string from a span gives a separate instance with equal text, so comparing
        // by reference would wrongly accept this Add.
        Assert.False(set.Add(new string("key".AsSpan())));
        Assert.True(set.Remove(new string("key".AsSpan())));
    }

    public static TheoryData<string, Action<LinkedSet<string>>> Changes => new()
    {
        { "add", set => set.Add("D") },
        { "remove", set => set.Remove("C") },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangingTheSetDuringAnEnumerationFailsAtTheNextStep(string _, Action<LinkedSet<string>> change)
    {
        var set = new LinkedSet<string>();
        set.Add("A");
        set.Add("B");
        set.Add("C");

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in set)
            {
                // The change happens while A is current and B is still ahead, so the loop has to
                // advance once more, and that step must throw.
                if (item == "A")
                    change(set);
            }
        });
    }
}
