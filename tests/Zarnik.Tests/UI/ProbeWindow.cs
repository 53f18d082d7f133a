using Platform.Core;

namespace Zarnik.Tests.UI;

/// <summary>A window that records its steps as "name:Step" and can run an action from its release.</summary>
public class ProbeWindow : UIWindow
{
    public static readonly List<string> Log = [];

    /// <summary>Runs inside the next window's Init (and is then cleared), before the module has cached it.</summary>
    public static Action<ProbeWindow>? OnNextInit;

    public Action? OnRelease;

    public EventArgs? InitArgs;

    public EventArgs? ShowArgs;

    public override void Init(EventArgs? args)
    {
        Log.Add($"{SceneObject.Name}:Init");
        InitArgs = args;
        base.Init(args);
        var hook = OnNextInit;
        OnNextInit = null;
        hook?.Invoke(this);
    }

    public override void Show(EventArgs? args)
    {
        Log.Add($"{SceneObject.Name}:Show");
        ShowArgs = args;
        base.Show(args);
    }

    public override void Hide(EventArgs? args)
    {
        Log.Add($"{SceneObject.Name}:Hide");
        base.Hide(args);
    }

    public override void Release()
    {
        Log.Add($"{SceneObject.Name}:Release");
        base.Release();
        OnRelease?.Invoke();
    }
}
