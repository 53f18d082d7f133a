namespace Platform.UI;

/// <summary>Receives one call per frame while it is the selected object.</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
