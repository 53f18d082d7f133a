using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// The root of a UI: a rectangle the size of the screen whose descendants are laid out by their
/// rectangle transforms and drawn in hierarchy order (later siblings over earlier ones).
/// </summary>
public sealed class Canvas : Behaviour, ILayoutRoot
{
    static readonly List<Canvas> LiveList = [];
    static readonly List<Canvas> Ordered = [];

    [field: Serialized]
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order draw over, and take the pointer before, lower ones.</summary>
    [field: Serialized]
    public int SortingOrder { get; set; }

    /// <summary>The canvas's rectangle in screen pixels, y up from the bottom-left (as layout counts).</summary>
    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    /// <summary>The live canvases, camera canvases first, each group by sorting order then enable order.</summary>
    internal static List<Canvas> InDrawOrder()
    {
        Ordered.Clear();
        for (var i = LiveList.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(LiveList[i]))
                LiveList.RemoveAt(i);
        }
        foreach (var canvas in LiveList)
        {
            if (canvas.IsActiveAndEnabled)
                Ordered.Add(canvas);
        }
        Ordered.Sort(DrawOrder.Instance);
        return Ordered;
    }

    protected override void OnEnable()
    {
        if (SceneObject.RectTransform is null)
            SceneObject.UseRectTransform();
        LiveList.Add(this);
        Camera.AddContent(UIContent.Instance);
    }

    protected override void OnDisable() => LiveList.Remove(this);

    sealed class DrawOrder : IComparer<Canvas>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(Canvas? x, Canvas? y)
        {
            var c = (x!.RenderMode == CanvasRenderMode.ScreenSpaceOverlay).CompareTo(y!.RenderMode == CanvasRenderMode.ScreenSpaceOverlay);
            if (c == 0)
                c = x.SortingOrder.CompareTo(y.SortingOrder);
            return c != 0 ? c : LiveList.IndexOf(x).CompareTo(LiveList.IndexOf(y));
        }
    }
}
