using System.Reflection;
using Platform.Core.Logging;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A call that a scene document wires to a widget: a public method of a script component, named in the
/// document. Only methods that script types declare themselves can be named, so a document cannot reach
/// the engine's own members (destroying, enabling) through a widget.
/// </summary>
[Serializable]
public sealed class SceneCall
{
    public Behaviour? target;
    public string method = "";

    /// <summary>When set, a button's call passes this field's text to a method that takes one.</summary>
    public InputField? textFrom;

    Delegate? bound;
    bool refused;

    /// <summary>Calls a parameterless method, or one that takes the text of <see cref="textFrom"/>.</summary>
    public void Invoke(string widget)
    {
        if (textFrom is not null)
        {
            if (EngineObject.IsAlive(textFrom))
                Invoke(widget, textFrom.Text);
            return;
        }
        if (Bind<Action>(widget, Type.EmptyTypes) is { } call)
            Guard(widget, () => call());
    }

    /// <summary>Calls a method that takes the widget's text.</summary>
    public void Invoke(string widget, string text)
    {
        if (Bind<Action<string>>(widget, [typeof(string)]) is { } call)
            Guard(widget, () => call(text));
    }

    T? Bind<T>(string widget, Type[] parameters)
        where T : Delegate
    {
        if (bound is T ready && EngineObject.IsAlive(target))
            return ready;
        if (refused || !EngineObject.IsAlive(target))
            return null;
        var found = FindScriptMethod(target!.GetType(), method, parameters);
        if (found is null)
        {
            refused = true;
            var signature = parameters.Length == 0 ? "()" : "(string)";
            PlatformLog.Error($"Widget '{widget}': {target.GetType().FullName} has no public script method '{method}{signature}' returning nothing; the call is ignored.");
            return null;
        }
        var call = (T)Delegate.CreateDelegate(typeof(T), target, found);
        bound = call;
        return call;
    }

    static MethodInfo? FindScriptMethod(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && IsScriptType(t); t = t.BaseType)
        {
            var found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly, parameters);
            if (found is not null && found.ReturnType == typeof(void) && !found.IsGenericMethodDefinition)
                return found;
        }
        return null;
    }

    static bool IsScriptType(Type type) =>
        type != typeof(object) && !typeof(Behaviour).Assembly.Equals(type.Assembly);

    static void Guard(string widget, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Runtime.LogException($"Scene call of widget '{widget}'", e);
        }
    }
}
