using Platform.Core;

namespace Zarnik;

/// <summary>A component whose event map is registered by <see cref="Init"/> and unregistered by <see cref="Release"/>.</summary>
public class Controller : Behaviour, IEventHandler
{
    public virtual void Init() => this.RegisterEvents();

    public virtual void Release() => this.UnRegisterEvents();

    /// <summary>The controller's event map; none for a plain controller.</summary>
    public virtual EventRegisterTypeNormal? RegisterEvent() => null;

    EventRegisterTypeNormal? IEventHandler.RegisterEvent() => RegisterEvent();
}
