using Platform.Core;

namespace Zarnik;

/// <summary>
/// The base of every window and widget. The window module talks to a window only through these
/// fields and overridable steps; the flags are set on the window's template.
/// </summary>
public class UIBase : Behaviour, IEventHandler
{
    /// <summary>This window blurs the windows opened before it.</summary>
    public bool IsBlurWindow;

    /// <summary>Automatic layering and <c>BlurUI(UIBase, bool)</c> never move this window to another layer.</summary>
    public bool CanNotBlur;

    /// <summary>Automatic layering skips this window entirely.</summary>
    public bool Manual;

    /// <summary>The layer of the window's root when it was loaded: where it returns when not blurred.</summary>
    public int cachedLayer;

    /// <summary>Set once the window module has released this window, so it is never released twice.</summary>
    internal bool ReleasedByModule;

    /// <summary>Called once after the window is loaded, with the inner arguments of the open event.</summary>
    public virtual void Init(EventArgs? args)
    {
    }

    /// <summary>Called before the window's object is destroyed.</summary>
    public virtual void Release() => this.UnRegisterEvents();

    /// <summary>Called after the window is put on the stack, with the whole open-event arguments.</summary>
    public virtual void Show(EventArgs? args)
    {
        SceneObject.SetActive(true);
        this.RegisterEvents();
    }

    public virtual void Hide(EventArgs? args)
    {
        this.UnRegisterEvents();
        SceneObject.SetActive(false);
    }

    /// <summary>The window's own event table; none by default.</summary>
    public virtual EventRegisterTypeNormal? RegisterEvent() => null;
}
