/*
 * Checks that the child list of an object and the root list of a scene keep their order while
 * members are destroyed, detached or added. Two theories run the same removal through Destroy and
 * through DestroyImmediate, using the rows of Ways, and expect the same list from both. The other
 * tests look at the list in the middle of a destruction, either from a component's OnDestroy or
 * between two immediate destroys.
 */
using Platform.Core;
using Platform.Core.Scenes;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

/// <summary>Children and roots keep their order, and lose exactly the destroyed ones, however many go at once.</summary>
public sealed class SiblingOrderTests : EngineTestBase
{
    static IReadOnlyList<SceneObject> RootsOfActiveScene() => SceneManager.ActiveScene!.RootObjects;

    /// <summary>
    /// The text only labels the case in the test output; the flag picks the branch. The two ways
    /// also run through the list in opposite directions.
    /// </summary>
    public static TheoryData<string, bool> Ways => new()
    {
        { "deferred, oldest first", false },
        { "at once, newest first", true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void DestroyingEveryOtherChildLeavesTheRestInOrder(string _, bool atOnceNewestFirst)
    {
        var parent = new SceneObject("parent");
        var children = Enumerable.Range(0, 10).Select(i => new SceneObject($"c{i}")).ToList();
        children.ForEach(c => c.SetParent(parent));
        // Even positions go, so c0, c2, c4, c6 and c8 are destroyed and a gap opens before each
        // survivor.
        var doomed = children.Where((_, i) => i % 2 == 0).ToList();

        if (atOnceNewestFirst)
            Enumerable.Reverse(doomed).ToList().ForEach(EngineObject.DestroyImmediate);
        else
            doomed.ForEach(EngineObject.Destroy);
        // Deferred destroys are carried out by the frame, so the lists are read only after it.
        Frame();

        Assert.Equal(["c1", "c3", "c5", "c7", "c9"], parent.Children.Select(c => c.Name));
        // Detaching c3 and attaching it again moves it from second place to the end, and c10 then
        // lands behind it. This shows that removal and appending still work on a list that has
        // lost members.
        children[3].SetParent(null);
        children[3].SetParent(parent);
        new SceneObject("c10").SetParent(parent);
        Assert.Equal(["c1", "c5", "c7", "c9", "c3", "c10"], parent.Children.Select(c => c.Name));
        Assert.All(doomed, c => Assert.Null(c.Parent));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void DestroyingEveryOtherRootLeavesTheRestInOrder(string _, bool atOnceNewestFirst)
    {
        var roots = Enumerable.Range(0, 10).Select(i => new SceneObject($"r{i}")).ToList();
        var doomed = roots.Where((_, i) => i % 2 == 0).ToList();

        if (atOnceNewestFirst)
            Enumerable.Reverse(doomed).ToList().ForEach(EngineObject.DestroyImmediate);
        else
            doomed.ForEach(EngineObject.Destroy);
        Frame();

        Assert.Equal(["r1", "r3", "r5", "r7", "r9"], RootsOfActiveScene().Select(r => r.Name));
        var child = new SceneObject("child");
        // The new object starts as the last root, leaves the root list for r5, and comes back at
        // the end.
        child.SetParent(roots[5]);
        child.SetParent(null);
        Assert.Equal(["r1", "r3", "r5", "r7", "r9", "child"], RootsOfActiveScene().Select(r => r.Name));
    }

    [Fact]
    public void ADestroyStepSeesTheSiblingsDestroyedBeforeItAlreadyGone()
    {
        var parent = new SceneObject("parent");
        foreach (var name in new[] { "a", "b", "c" })
        {
            var child = new SceneObject(name);
            child.SetParent(parent);
            child.AddComponent<SiblingReader>();
        }
        var keep = new SceneObject("keep");
        keep.SetParent(parent);

        // The copy made by ToList keeps the loop apart from changes to the child list, and Take(3)
        // spares "keep".
        foreach (var child in parent.Children.Take(3).ToList())
            EngineObject.Destroy(child);
        Frame();

        // Each child still sees itself in its own step, but no longer those destroyed before it: b
        // reads "b c keep" because a has gone.
        Assert.Equal(["a: a b c keep", "b: b c keep", "c: c keep"], Calls);
    }

    [Fact]
    public void DestroyingTheFirstChildUntilNoneIsLeftWalksTheChildrenInOrder()
    {
        var parent = new SceneObject("parent");
        for (var i = 0; i < 5; i++)
            new SceneObject($"c{i}").SetParent(parent);

        var destroyed = new List<string>();
        // The loop ends only because DestroyImmediate takes the child out of the list before it
        // returns.
        while (parent.Children.Count > 0)
        {
            destroyed.Add(parent.Children[0].Name);
            EngineObject.DestroyImmediate(parent.Children[0]);
        }

        Assert.Equal(["c0", "c1", "c2", "c3", "c4"], destroyed);
    }

    public sealed class SiblingReader : Behaviour
    {
        /// <summary>
        /// Runs while the object is still attached, so Parent must not be null here.
        /// </summary>
        protected override void OnDestroy() =>
            Calls.Add($"{SceneObject.Name}: {string.Join(" ", SceneObject.Parent!.Children.Select(c => c.Name))}");
    }
}
