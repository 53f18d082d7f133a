namespace Platform.UI;

/// <summary>Receives the press of the pointer button.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
