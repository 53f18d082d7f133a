namespace Platform.UI;

/// <summary>Receives the scroll wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
