using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Calls its click listeners, in the order added, then the calls its scene wired to it, when clicked
/// while interactable.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    readonly List<Action> listeners = [];

    [field: Serialized]
    public bool Interactable { get; set; } = true;

    public List<SceneCall>? onClick;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the listeners as a click would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Runtime.LogException($"Click listener of button '{Name}'", e);
            }
        }
        if (onClick is null)
            return;
        foreach (var call in onClick)
            call.Invoke(Name);
    }

    public void OnPointerClick(PointerEventData eventData) => Click();
}
