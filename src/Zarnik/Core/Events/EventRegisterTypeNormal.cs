namespace Zarnik;

/// <summary>
/// An event map from boxed event id to handler. Keys of different enumerations with equal values stay
/// apart here, yet name the same event once registered.
/// </summary>
public class EventRegisterTypeNormal : Dictionary<object, EventSystem.EventHandler>
{
}
