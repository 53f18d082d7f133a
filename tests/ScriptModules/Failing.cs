/*
 * Collects script classes that are awkward to create or to call: hooks and a constructor that
 * throw, types without a usable constructor, and types that are not ordinary classes. Those that
 * can run report through Trace.Call, except Quiet, which only counts.
 */
namespace ScriptModules;

/// <summary>Hooks that fail, with braces in their messages.</summary>
public class FailingHooks
{
    /// <summary>
    /// Used as a format string, this message would itself raise a FormatException.
    /// </summary>
    public void Update() => throw new InvalidOperationException("update {0} failed {x}");

    public void Init(Zarnik.EventArgs args) => throw new ArgumentException("init {1} failed");

    public void LateUpdate() => Trace.Call(this, "LateUpdate");
}

public class FailingConstructor
{
    public FailingConstructor() => throw new InvalidOperationException("constructor failed");
}

public class NeedsArgument(int value)
{
    public int Value => value;

    public void Update() => Trace.Call(this, "Update");
}

/// <summary>
/// Declaring the private constructor removes the implicit public one.
/// </summary>
public class HiddenConstructor
{
    HiddenConstructor()
    {
    }

    public void Update() => Trace.Call(this, "Update");
}

public abstract class AbstractScript
{
    public void Update() => Trace.Call(this, "Update");
}

public static class StaticScript
{
    public static void Update() => Trace.Call(typeof(StaticScript), "Update");
}

public struct ValueScript
{
    public readonly void Update() => Trace.Call(this, "Update");
}

public interface IScript
{
    void Update();
}

/// <summary>
/// No instance can be made until T is given a type.
/// </summary>
public class GenericScript<T>
{
    public void Update() => Trace.Call(this, "Update " + typeof(T).Name);
}

/// <summary>No hook methods at all.</summary>
public class Bare
{
}

/// <summary>Per-frame hooks that do nothing, for measuring the binding itself.</summary>
public class Quiet
{
    /// <summary>
    /// Shared by all three hooks, so one call of each adds 3.
    /// </summary>
    public int Frames;

    public void Update() => Frames++;

    public void LateUpdate() => Frames++;

    public void FixUpdate() => Frames++;
}
