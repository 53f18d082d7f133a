using Platform.Core;
using Platform.UI;

/// <summary>
/// Forwards the UI's pointer, selection, drag, drop, scroll and move events on its object to callback
/// fields, each called with the listener's own object (never with the event data).
/// </summary>
public class UIEventListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IDeselectHandler,
    IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IMoveHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDeSelect;
    public VoidDelegate? onDrag;
    public VoidDelegate? onDragEnd;
    public VoidDelegate? onDrop;
    public VoidDelegate? onScroll;
    public VoidDelegate? onMove;

    /// <summary>A free slot for game code; the listener never reads it.</summary>
    public object? parameter;

    /// <summary>The listener on <paramref name="go"/>, added when it has none (or only a destroyed one).</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var listener = go.GetComponent<UIEventListener>();
        return IsAlive(listener) ? listener : go.AddComponent<UIEventListener>();
    }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);

    public void OnDeselect(BaseEventData eventData) => onDeSelect?.Invoke(SceneObject);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject);

    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(SceneObject);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject);

    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject);

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject);
}
