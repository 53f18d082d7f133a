/*
 * Sets out the cases a lookup of hooks by name must tell apart: inherited, private, static and
 * overridden methods, parameters of the wrong type, and overloads. The traced text differs between
 * competing methods, so the log shows which was chosen.
 */
namespace ScriptModules;

/// <summary>Hook methods a derived class inherits and must not inherit.</summary>
public class ScriptBase
{
    protected void Update() => Trace.Call(this, "inherited Update");

    /// <summary>
    /// Reflection on a derived type does not return private methods of its base.
    /// </summary>
    private void LateUpdate() => Trace.Call(this, "base-private LateUpdate");

    public static void FixUpdate() => Trace.Call(typeof(ScriptBase), "static FixUpdate");

    public virtual void Awake() => Trace.Call(this, "base Awake");
}

public class DerivedScript : ScriptBase
{
    /// <summary>
    /// Does not call the base, so "base Awake" must not appear for this class.
    /// </summary>
    public override void Awake() => Trace.Call(this, "overriding Awake");
}

/// <summary>Methods with the hook names but parameters that do not fit.</summary>
public class WrongParameters
{
    public void Init(int value) => Trace.Call(this, "Init " + value);

    public void SetData(string text) => Trace.Call(this, "SetData " + text);

    public void TakeObjects(int count) => Trace.Call(this, "TakeObjects " + count);

    public void OnEnable(int value) => Trace.Call(this, "OnEnable " + value);
}

/// <summary>Several methods of one hook name.</summary>
public class Overloads
{
    public void Update(int frame) => Trace.Call(this, "Update " + frame);

    public void Update() => Trace.Call(this, "Update");

    public void Init(object first, int second) => Trace.Call(this, "Init two");

    public void Init(Zarnik.EventArgs args) => Trace.Call(this, "Init one");

    /// <summary>
    /// Array covariance lets this overload accept a SceneObject array too.
    /// </summary>
    public void TakeObjects(object[] objects) => Trace.Call(this, "TakeObjects objects");

    public void TakeObjects(string text) => Trace.Call(this, "TakeObjects text");

    /// <summary>
    /// Differs from an ordinary hook by its result, which a caller has to discard.
    /// </summary>
    public int Release()
    {
        Trace.Call(this, "Release with result");
        return 1;
    }
}
