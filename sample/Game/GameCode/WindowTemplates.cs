using Platform.Core;
using Zarnik;

namespace Halvo.Game;

/// <summary>
/// Makes the window templates that the scene holds (inactive, so they are never drawn themselves)
/// available to the window module under their window names, before anything opens a window.
/// </summary>
public sealed class WindowTemplates : Behaviour
{
    public List<SceneObject>? windows;

    protected override void Awake()
    {
        if (windows is null)
            return;
        foreach (var window in windows)
        {
            if (IsAlive(window))
                Resources.Register(EngineConsts.UIWindowPath + window.Name, window);
        }
    }
}
