namespace Zarnik;

/// <summary>An object that supplies its whole event map, registered and unregistered as one.</summary>
public interface IEventHandler
{
    /// <summary>
    /// Builds the map afresh on each call; unregistering relies on the new handlers comparing equal to
    /// the earlier ones. Null means the object has no events.
    /// </summary>
    EventRegisterTypeNormal? RegisterEvent();
}
