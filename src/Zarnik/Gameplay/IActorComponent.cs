namespace Zarnik;

/// <summary>The base of actor components; every operation is empty here.</summary>
public class IActorComponent
{
    /// <summary>The container the component belongs to; game code sets it.</summary>
    public IComponentContainer? owner;

    public virtual void Init()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void Release()
    {
    }
}
