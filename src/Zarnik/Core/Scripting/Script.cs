namespace Zarnik;

/// <summary>
/// The surface through which the framework drives a class of the game code that it knows only by name:
/// bind it with <see cref="Construct"/>, pick its hooks with <see cref="Enable"/>, then forward hooks.
/// Every operation is empty here.
/// </summary>
public class Script
{
    public virtual void Construct(string className)
    {
    }

    public virtual void Enable(ScriptFunctionType type, string function)
    {
    }

    public virtual void RegistEvent()
    {
    }

    public virtual void UnRegistEvent()
    {
    }

    public virtual void PassObject(object[]? objects)
    {
    }

    public virtual void SetData(EventArgs? args)
    {
    }

    public virtual void Awake()
    {
    }

    public virtual void Init(EventArgs? args)
    {
    }

    public virtual void Release()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void FixUpdate()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }
}
