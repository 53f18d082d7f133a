/// <summary>The base of selectors.</summary>
[Serializable]
public class ObjectSelector
{
}
