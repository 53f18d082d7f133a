using Platform.Core;

namespace Zarnik.Tests.UI;

/// <summary>A window that records its steps as "name:Step" and can run an action from its release.</summary>
public class ProbeWindow : UIWindow
{
    public static readonly List<string> Log = [];

    public Action? OnRelease;

    public override void Init(EventArgs? args)
    {
        Log.Add($"{SceneObject.Name}:Init");
        base.Init(args);
    }

    public override void Show(EventArgs? args)
    {
        Log.Add($"{SceneObject.Name}:Show");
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
