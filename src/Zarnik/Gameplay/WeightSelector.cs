using System.Diagnostics.CodeAnalysis;
using Platform.Core;

/// <summary>Picks one node of a list at random, each with a chance proportional to its weight.</summary>
[Serializable]
public class WeightSelector : ObjectSelector
{
    /// <summary>The chosen node's value.</summary>
    public static TNode Get<T, TNode>(List<T> objects)
        where T : IWeightNode<TNode> => objects[Draw<T, TNode>(objects)].GetValue();

    /// <summary>The chosen node's position in the list and its value.</summary>
    public static (int, TNode) GetWithIndex<T, TNode>(List<T> objects)
        where T : IWeightNode<TNode>
    {
        var index = Draw<T, TNode>(objects);
        return (index, objects[index].GetValue());
    }

    /// <summary>
    /// Draws r over [0, total] and picks the first node whose running sum reaches r, so a tie goes to
    /// the earlier node. Weights are taken as they are, zero and negative ones included; when no
    /// running sum reaches r the first node is picked. A single node is picked without a draw.
    /// </summary>
    [SuppressMessage("Usage", "CA2201:Do not raise reserved exception types", Justification = "Game code catches the general exception that an empty list raises.")]
    static int Draw<T, TNode>(List<T> objects)
        where T : IWeightNode<TNode>
    {
        if (objects is null || objects.Count == 0)
            throw new Exception("random list can not be null or empty.");
        if (objects.Count == 1)
            return 0;
        var total = 0f;
        foreach (var node in objects)
            total += node.weight;
        var r = EngineRandom.Range(0f, total);
        var sum = 0f;
        for (var i = 0; i < objects.Count; i++)
        {
            sum += objects[i].weight;
            if (r <= sum)
                return i;
        }
        return 0;
    }
}
