/// <summary>A weighted choice for <see cref="WeightSelector"/>: its chance is its weight over the sum of all weights.</summary>
[Serializable]
public abstract class IWeightNode<T>
{
    public float weight;

    protected IWeightNode()
    {
        weight = 1.0f;
    }

    public abstract T GetValue();
}
