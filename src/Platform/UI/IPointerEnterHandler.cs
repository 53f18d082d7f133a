namespace Platform.UI;

/// <summary>Receives the pointer entering its object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
