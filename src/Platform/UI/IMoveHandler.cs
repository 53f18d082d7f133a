namespace Platform.UI;

/// <summary>Receives navigation moves (arrow keys) while it is the selected object.</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
