using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Zarnik.Tests.UI;

/// <summary>
/// A 64x64 screen with a blur camera (blur layer, clears to black, the blur effect) under a UI camera
/// (UI layer, clears nothing), one camera canvas, and the window module. "Lower" is a black window with
/// a white one-pixel vertical line at x = 32 (or a flat grey when asked); "Top" is a blurring window
/// showing only a red 8x8 square at the top-left corner.
/// </summary>
sealed class BlurScene
{
    public const int Size = 64;
    public const int LineX = 32;

    public BlurScene(bool flatGrey = false)
    {
        Events = new EventSystem();
        Layers.SetName(WindowStage.BlurLayer, "UIBlur");
        var blurCamera = new SceneObject("Blur camera") { Tag = "BlurCamera" };
        var camera = blurCamera.AddComponent<Camera>();
        camera.CullingMask = 1 << WindowStage.BlurLayer;
        camera.BackgroundColor = Color.Black;
        Blur = blurCamera.AddComponent<CameraBlurEffect>();
        Blur.Enabled = false;
        var uiCamera = new SceneObject("UI camera").AddComponent<Camera>();
        uiCamera.Depth = 1;
        uiCamera.CullingMask = 1 << WindowStage.UILayer;
        uiCamera.ClearFlags = CameraClearFlags.Nothing;

        var canvasObject = new SceneObject("Canvas") { Layer = WindowStage.UILayer };
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceCamera;

        var lower = Window("Lower", flatGrey ? new Color(0.5f, 0.5f, 0.5f) : Color.Black, blur: false);
        if (!flatGrey)
            Box(lower, LineX, 0, 1, Size, Color.White);
        Resources.Register("UI/Window/Lower", lower);
        var top = Window("Top", Color.Clear, blur: true);
        Box(top, 0, 0, 8, 8, Color.Red);
        Resources.Register("UI/Window/Top", top);

        Module = new UISystem { uiRoot = canvasObject };
        Module.Init(null);
    }

    public EventSystem Events { get; }

    public UISystem Module { get; }

    public CameraBlurEffect Blur { get; }

    public void Open(string name) => Events.InvokeEvent(MessageInternal.OpenUI, new UIWindowArgs { name = name });

    public void Close(string name) => Events.InvokeEvent(MessageInternal.CloseUI, new UIWindowArgs { name = name });

    /// <summary>Runs two frames (starts run on the first) and reads the screen.</summary>
    public static byte[] Render()
    {
        Runtime.RunFrame(0.02f);
        Runtime.RunFrame(0.02f);
        return Screen.ReadPixels();
    }

    /// <summary>The red channel along the middle row.</summary>
    public static byte[] MiddleRow(byte[] pixels)
    {
        var row = new byte[Size];
        for (var x = 0; x < Size; x++)
            row[x] = pixels[((Size / 2) * Size + x) * 4];
        return row;
    }

    /// <summary>How many columns of the middle row are lit at all.</summary>
    public static int LitColumns(byte[] pixels) => MiddleRow(pixels).Count(v => v > 2);

    static SceneObject Window(string name, Color background, bool blur)
    {
        var root = new SceneObject(name) { Layer = WindowStage.UILayer };
        var rect = root.UseRectTransform();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var window = root.AddComponent<UIWindow>();
        window.IsBlurWindow = blur;
        if (background.A > 0)
            root.AddComponent<Image>().Color = background;
        root.SetActive(false);
        return root;
    }

    /// <summary>A box at pixel x, y (from the top-left) of the given size.</summary>
    static void Box(SceneObject parent, int x, int y, int width, int height, Color color)
    {
        var box = new SceneObject("Box") { Layer = WindowStage.UILayer };
        box.SetParent(parent);
        var rect = box.UseRectTransform();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        box.AddComponent<Image>().Color = color;
    }
}
