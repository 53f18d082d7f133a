namespace Platform.UI;

/// <summary>Receives the release that ends a drag that started on it.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
