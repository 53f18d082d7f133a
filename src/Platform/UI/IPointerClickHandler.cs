namespace Platform.UI;

/// <summary>Receives a press and release on the same target without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
