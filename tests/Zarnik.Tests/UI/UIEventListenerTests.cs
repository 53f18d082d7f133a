using Microsoft.Extensions.Time.Testing;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Zarnik.Tests.UI;

public sealed class UIEventListenerTests
{
    readonly ScriptedUIInput input = new();
    /// <summary>
    /// Shared by the callbacks of all listeners, so its order is the order across panels and not
    /// just within one.
    /// </summary>
    readonly List<string> events = [];
    readonly SceneObject left;
    readonly SceneObject right;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts from a reset engine. On the 200 by
    /// 100 screen the anchors give L the x range 0 to 100 and R 100 to 200, which is why the tests
    /// point at x = 50 and x = 150.
    /// </summary>
    public UIEventListenerTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        Screen.SetSize(200, 100);
        UIEventDispatcher.Install(input);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        left = Panel(canvas, "L", 0f, 0.5f);
        right = Panel(canvas, "R", 0.5f, 1f);
    }

    [Fact]
    public void APressAndReleaseInPlaceEntersSelectsDownsUpsAndClicks()
    {
        // The first frame only hovers, giving enter. The second presses: select comes before down,
        // and updateSelect follows in the same frame. The third releases: up, click, then
        // updateSelect again because L stays selected.
        At(50, 50);
        Frame();
        input.PointerHeld = true;
        Frame();
        input.PointerHeld = false;
        Frame();

        Assert.Equal(["L:enter", "L:select", "L:down", "L:updateSelect", "L:up", "L:click", "L:updateSelect"], events);
    }

    [Fact]
    public void APressReleasedBeforeTheNextPollStillDownsUpsAndClicks()
    {
        At(50, 50);
        Frame();
        input.TapPointer();
        Frame();
        Frame();

        Assert.Equal(["L:enter", "L:select", "L:down", "L:up", "L:click", "L:updateSelect", "L:updateSelect"], events);
    }

    [Fact]
    public void ADragStartsPastTheThresholdAndDropsOnTheListenerUnderTheRelease()
    {
        At(50, 50);
        Frame();
        input.PointerHeld = true;
        Frame();
        // Moving 5 from the press point must not start a drag; the later move to 70, a distance of
        // 20, must.
        At(55, 50);
        Frame();
        Assert.DoesNotContain("L:drag", events);

        At(70, 50);
        Frame();
        // Crossing to R fires exit and enter, yet the drag still belongs to L, where the press
        // began. On release R gets only the drop, and L gets up and dragEnd but no click.
        At(150, 50);
        Frame();
        input.PointerHeld = false;
        Frame();

        var pointerEvents = events.Where(e => !e.EndsWith("updateSelect", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["L:enter", "L:select", "L:down", "L:drag", "L:exit", "R:enter", "L:drag", "L:up", "R:drop", "L:dragEnd"], pointerEvents);
    }

    [Fact]
    public void ScrollGoesToTheListenerUnderThePointerAndMovesToTheSelectedOne()
    {
        At(50, 50);
        input.PointerHeld = true;
        Frame();
        input.PointerHeld = false;
        // Release, scroll and move all land in one frame with the pointer over R. Up goes to L,
        // which took the press, without a click; scroll follows the pointer to R; move goes to L,
        // which is still selected.
        At(150, 50);
        input.ScrollOnce(new Vector2(0, 1));
        input.MoveOnce(new Vector2(1, 0));
        events.Clear();
        Frame();

        Assert.Equal(["L:exit", "R:enter", "L:up", "R:scroll", "L:move", "L:updateSelect"], events);
    }

    [Fact]
    public void PressingWhereThereIsNoTargetDeselects()
    {
        At(50, 50);
        input.PointerHeld = true;
        Frame();
        input.PointerHeld = false;
        Frame();
        At(150, 50);
        // With R inactive nothing lies under x = 150, so the press finds no target and clears the
        // selection made on L.
        right.SetActive(false);
        events.Clear();
        input.PointerHeld = true;
        Frame();

        Assert.Equal(["L:exit", "L:deselect"], events);
        Assert.Null(UIEventDispatcher.Current!.Selected);
    }

    [Fact]
    public void GetAddsOneListenerAndEveryCallbackGetsTheListenerObjectInOrder()
    {
        var item = new SceneObject("Item");
        var first = UIEventListener.Get(item);
        Assert.Same(first, UIEventListener.Get(item));
        Assert.Single(item.Components.OfType<UIEventListener>());

        // A click with no callback attached must pass without throwing.
        first.OnPointerClick(new PointerEventData());
        var seen = new List<(string, SceneObject)>();
        first.onClick += go => seen.Add(("a", go));
        first.onClick += go => seen.Add(("b", go));
        first.OnPointerClick(new PointerEventData());

        Assert.Equal([("a", item), ("b", item)], seen);
    }

    [Fact]
    public void TheTopmostTargetTakesThePointerAndBlocksWhatLiesUnderIt()
    {
        var cover = new SceneObject("Cover");
        cover.SetParent(left.Parent);
        var rect = cover.UseRectTransform();
        rect.AnchorMin = Vector2.Zero;
        // Anchors 0 to 1 with zero SizeDelta stretch the cover over the whole canvas. It was added
        // after both panels, so it lies on top and L gets no event.
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        cover.AddComponent<Image>();
        Listen(cover, "C");

        At(50, 50);
        input.PointerHeld = true;
        Frame();

        Assert.Equal(["C:enter", "C:select", "C:down"], events.Where(e => !e.EndsWith("updateSelect", StringComparison.Ordinal)));
    }

    void At(float x, float y) => input.PointerPosition = new Vector2(x, y);

    static void Frame() => Runtime.RunFrame(0.016f);

    SceneObject Panel(SceneObject canvas, string name, float from, float to)
    {
        var panel = new SceneObject(name);
        panel.SetParent(canvas);
        var rect = panel.UseRectTransform();
        rect.AnchorMin = new Vector2(from, 0);
        rect.AnchorMax = new Vector2(to, 1);
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        Listen(panel, name);
        return panel;
    }

    void Listen(SceneObject item, string name)
    {
        var listener = UIEventListener.Get(item);
        // Plain assignment replaces earlier callbacks, so each event adds one entry to the list.
        listener.onClick = _ => events.Add(name + ":click");
        listener.onDown = _ => events.Add(name + ":down");
        listener.onUp = _ => events.Add(name + ":up");
        listener.onEnter = _ => events.Add(name + ":enter");
        listener.onExit = _ => events.Add(name + ":exit");
        listener.onSelect = _ => events.Add(name + ":select");
        listener.onUpdateSelect = _ => events.Add(name + ":updateSelect");
        listener.onDeSelect = _ => events.Add(name + ":deselect");
        listener.onDrag = _ => events.Add(name + ":drag");
        listener.onDragEnd = _ => events.Add(name + ":dragEnd");
        listener.onDrop = _ => events.Add(name + ":drop");
        listener.onScroll = _ => events.Add(name + ":scroll");
        listener.onMove = _ => events.Add(name + ":move");
    }
}
