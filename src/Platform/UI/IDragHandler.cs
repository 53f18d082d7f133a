namespace Platform.UI;

/// <summary>Receives each pointer move of a drag that started on it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
