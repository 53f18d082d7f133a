/*
 * Compares each polled input state with the previous frame's and turns the differences into calls
 * on handler components. RunFrame polls, raycasts and updates enter and exit, then runs press,
 * drag and release, then scroll, then the selected object's events. Press stores the targets that
 * Drag and ReleasePress depend on, and ReleasePress clears them. Handler finds a receiving object,
 * Bubble finds and calls it, and Send makes the calls. Install is the only way to create a
 * dispatcher.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Turns pointer and key input into UI events once per frame: the pointer is raycast to the topmost
/// target and each event bubbles from there up the hierarchy to the first object that handles it.
/// Drags start once the pointer moved <see cref="DragThreshold"/> pixels from the press.
/// </summary>
public sealed class UIEventDispatcher : IFrameService
{
    public const float DragThreshold = 10f;

    /// <summary>
    /// These event objects are reused for every event, so a handler that keeps one will see its
    /// values change later.
    /// </summary>
    readonly PointerEventData pointer = new();
    readonly BaseEventData selection = new();
    readonly AxisEventData axis = new();
    bool wasHeld;
    Vector2 lastPosition;
    SceneObject? entered;
    /// <summary>
    /// The click handler's object found at press time; a release clicks only if it resolves to this
    /// same object.
    /// </summary>
    SceneObject? clickCandidate;

    UIEventDispatcher(IUIInput input)
    {
        Input = input;
    }

    /// <summary>The dispatcher plugged into the frame loop, or null.</summary>
    public static UIEventDispatcher? Current { get; private set; }

    public IUIInput Input { get; }

    public SceneObject? Selected { get; private set; }

    /// <summary>Plugs a dispatcher reading this input into the frame loop's input step (again after every reset).</summary>
    public static UIEventDispatcher Install(IUIInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Current is { } old)
            Runtime.RemoveFrameService(FramePhase.Input, old);
        Current = new UIEventDispatcher(input);
        Runtime.AddFrameService(FramePhase.Input, Current);
        return Current;
    }

    /// <summary>Makes an object the selected one: the old one is deselected first (nothing when it is already selected).</summary>
    public void SetSelected(SceneObject? item)
    {
        if (ReferenceEquals(Selected, item))
            return;
        var old = Selected;
        // Changed before either event is sent, so handlers already read the new selection and
        // selecting the same object again from one returns at once.
        Selected = item;
        selection.SelectedObject = item;
        if (EngineObject.IsAlive(old))
            Send(old, selection, static (IDeselectHandler h, BaseEventData e) => h.OnDeselect(e));
        if (EngineObject.IsAlive(item))
            Send(item, selection, static (ISelectHandler h, BaseEventData e) => h.OnSelect(e));
    }

    public void RunFrame()
    {
        Input.Poll();
        // A destroyed selection is dropped without a deselect event, as nothing is left to receive
        // it.
        if (Selected is not null && !EngineObject.IsAlive(Selected))
            Selected = null;
        var position = Input.PointerPosition;
        pointer.Delta = position - lastPosition;
        pointer.Position = position;
        pointer.SelectedObject = Selected;
        // Reset because the shared data would otherwise carry the last scroll into this frame's
        // enter, press and drag events.
        pointer.ScrollDelta = Vector2.Zero;
        var hitGraphic = UIContent.Instance.Raycast(position.X, position.Y);
        var hovered = hitGraphic?.SceneObject;
        pointer.Hovered = hovered;

        UpdateEnterExit(hovered);
        var held = Input.PointerHeld;
        // A tap that starts and ends between two polls never shows in PointerHeld, so the full
        // press and release run here. Several taps in one frame still make one press.
        if (!held && !wasHeld && Input.PointerTaps > 0)
        {
            Press(hovered);
            ReleasePress(hovered);
        }
        if (held && !wasHeld)
            Press(hovered);
        if (held && pointer.Delta != Vector2.Zero)
            Drag();
        if (!held && wasHeld)
            ReleasePress(hovered);
        if (Input.Scroll != Vector2.Zero && hovered is not null)
        {
            pointer.ScrollDelta = Input.Scroll;
            Bubble<IScrollHandler>(hovered, pointer, static (h, e) => h.OnScroll(e));
        }
        if (EngineObject.IsAlive(Selected))
        {
            if (Input.Move != Vector2.Zero)
            {
                axis.MoveVector = Input.Move;
                axis.SelectedObject = Selected;
                Send(Selected, axis, static (IMoveHandler h, AxisEventData e) => h.OnMove(e));
            }
            // Checked again because a move handler may have destroyed or changed the selection.
            if (EngineObject.IsAlive(Selected))
            {
                selection.SelectedObject = Selected;
                Send(Selected, selection, static (IUpdateSelectedHandler h, BaseEventData e) => h.OnUpdateSelected(e));
            }
        }
        wasHeld = held;
        lastPosition = position;
    }

    void UpdateEnterExit(SceneObject? hovered)
    {
        // Resolves to the nearest object with an enter handler, so moving between two children of
        // one such parent sends neither exit nor enter.
        var target = hovered is null ? null : Handler<IPointerEnterHandler>(hovered);
        if (ReferenceEquals(target, entered))
            return;
        if (EngineObject.IsAlive(entered))
            Bubble<IPointerExitHandler>(entered, pointer, static (h, e) => h.OnPointerExit(e));
        entered = target;
        if (target is not null)
            Send(target, pointer, static (IPointerEnterHandler h, PointerEventData e) => h.OnPointerEnter(e));
    }

    void Press(SceneObject? hovered)
    {
        pointer.PressPosition = pointer.Position;
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        clickCandidate = null;
        if (hovered is null)
        {
            SetSelected(null);
            return;
        }
        // When no object up the hierarchy can be selected this passes null, so the press clears
        // the selection. Deselect and select events go out before the pointer-down event.
        SetSelected(Handler<ISelectHandler>(hovered));
        pointer.PointerPress = Bubble<IPointerDownHandler>(hovered, pointer, static (h, e) => h.OnPointerDown(e));
        clickCandidate = Handler<IPointerClickHandler>(hovered);
        // Only remembered here; no drag event is sent until the pointer has moved far enough.
        pointer.PointerDrag = Handler<IDragHandler>(hovered);
    }

    void Drag()
    {
        if (!EngineObject.IsAlive(pointer.PointerDrag))
            return;
        if (!pointer.Dragging)
        {
            // Straight-line distance from the press: an offset of (6, 8) is exactly 10 and starts
            // the drag, while (6, 7) is about 9.2 and does not.
            if (Vector2.Distance(pointer.Position, pointer.PressPosition) < DragThreshold)
                return;
            pointer.Dragging = true;
            Send(pointer.PointerDrag, pointer, static (IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e));
        }
        // The first drag event follows begin-drag in the same frame, unless a begin handler
        // destroyed the object.
        if (EngineObject.IsAlive(pointer.PointerDrag))
            Send(pointer.PointerDrag, pointer, static (IDragHandler h, PointerEventData e) => h.OnDrag(e));
    }

    void ReleasePress(SceneObject? hovered)
    {
        // Goes to the object that took the press, even if the pointer has since left it.
        if (EngineObject.IsAlive(pointer.PointerPress))
            Send(pointer.PointerPress, pointer, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
        var released = hovered is null ? null : Handler<IPointerClickHandler>(hovered);
        // Pressing one child of a button and releasing over another still clicks, since both
        // resolve to the same handler; a started drag rules the click out.
        if (!pointer.Dragging && released is not null && ReferenceEquals(released, clickCandidate))
            Send(released, pointer, static (IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e));
        if (pointer.Dragging)
        {
            // The drop is sent before end-drag, while PointerDrag still names the dragged object
            // for the drop handler to read.
            if (hovered is not null)
                Bubble<IDropHandler>(hovered, pointer, static (h, e) => h.OnDrop(e));
            if (EngineObject.IsAlive(pointer.PointerDrag))
                Send(pointer.PointerDrag, pointer, static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
        }
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        clickCandidate = null;
    }

    /// <summary>The first object from <paramref name="start"/> up its parents with a live handler of T.</summary>
    static SceneObject? Handler<T>(SceneObject start)
        where T : class
    {
        for (var item = start; item is not null; item = item.Parent)
        {
            if (HasHandler<T>(item))
                return item;
        }
        return null;
    }

    /// <summary>
    /// Returns the object that received the event, or null when none handles it; objects above the
    /// receiver are not called.
    /// </summary>
    static SceneObject? Bubble<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        var target = Handler<T>(start);
        if (target is not null)
            Send(target, data, call);
        return target;
    }

    static bool HasHandler<T>(SceneObject item)
        where T : class
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
                return true;
        }
        return false;
    }

    /// <summary>Calls every live handler of T on the object; a handler's failure is logged and the others still run.</summary>
    static void Send<T, TData>(SceneObject item, TData data, Action<T, TData> call)
        where T : class
    {
        var components = item.Components;
        // Both counts are read at every step because a handler may remove components while the
        // loop runs.
        for (var i = 0; i < components.Count && i < item.Components.Count; i++)
        {
            // Liveness is tested just before each call, so a component disabled by an earlier
            // handler is skipped.
            if (components[i] is not T handler || !IsLive(components[i]))
                continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Runtime.LogException($"UI event {typeof(T).Name} on '{item.Name}'", e);
            }
        }
    }

    /// <summary>
    /// A Behaviour must be active and enabled; any other component only has to be alive on an
    /// object active in the hierarchy.
    /// </summary>
    static bool IsLive(Component component) => component is Behaviour behaviour ? behaviour.IsActiveAndEnabled : EngineObject.IsAlive(component) && component.SceneObject.ActiveInHierarchy;
}
