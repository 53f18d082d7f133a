/*
 * Renders a real window stack on the GL thread and checks its pixels: a dialog must stay sharp
 * while the lobby below it is blurred. Two cameras split the work by layer, one drawing the blur
 * layer with the effect, the other drawing the UI layer on top. The helpers build inactive
 * templates, which are registered as resources and then opened through the module's events. After
 * two frames the screen is read back, and a flat spot and an edge are measured.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using TestSupport;
using Image = Platform.UI.Image;

namespace Zarnik.Tests.UI;

/// <summary>
/// A window stack as a person sees it: a text-heavy lower window blurred behind a sharp dialog. Set
/// WRITE_SCREENSHOT to a file path to keep the picture (the README shows it).
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class WindowStackScreenshotTests : StaticStateGuard
{
    /// <summary>
    /// Used for the screen, the lobby's size and the row length in Rgb, so these must agree. The
    /// sampled coordinates further down also assume 480 by 270.
    /// </summary>
    const int Width = 480;
    const int Height = 270;

    [DisplayFact]
    public void TheDialogStaysSharpOverTheBlurredWindowBelow()
    {
        Gl.Run(Width, Height, () =>
        {
            var events = new EventSystem();
            Layers.SetName(WindowStage.BlurLayer, "UIBlur");
            var blurObject = new SceneObject("Blur camera") { Tag = "BlurCamera" };
            var blurCamera = blurObject.AddComponent<Camera>();
            // A mask has one bit per layer: 1 << 8 is 256, so this camera sees only windows moved
            // to the blur layer.
            blurCamera.CullingMask = 1 << WindowStage.BlurLayer;
            // Starts off; opening the blurring dialog makes the module turn it on.
            blurObject.AddComponent<CameraBlurEffect>().Enabled = false;
            var uiCamera = new SceneObject("UI camera").AddComponent<Camera>();
            // The higher depth draws this camera after the blur camera, and clearing nothing keeps
            // the blurred picture beneath it. Any other clear flag could wipe out the lobby.
            uiCamera.Depth = 1;
            uiCamera.CullingMask = 1 << WindowStage.UILayer;
            uiCamera.ClearFlags = CameraClearFlags.Nothing;
            var canvas = new SceneObject("Canvas") { Layer = WindowStage.UILayer };
            canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceCamera;

            var lobby = Window("Lobby", blur: false);
            Panel(lobby, 0, 0, Width, Height, new Color(0.12f, 0.2f, 0.32f));
            Panel(lobby, 0, 0, Width, 36, new Color(0.9f, 0.6f, 0.15f));
            Label(lobby, 12, 6, 400, 24, "Lobby · 大厅 · ロビー · 로비", 20, Color.Black);
            for (var i = 0; i < 5; i++)
            {
                // Rows are 34 high and 42 apart, from y = 52. The last starts at 52 + 4 * 42 = 220
                // and ends at 254, inside the height of 270.
                Panel(lobby, 20, 52 + i * 42, 440, 34, new Color(0.2f + 0.1f * i, 0.35f, 0.5f));
                Label(lobby, 32, 58 + i * 42, 420, 24, $"Room {i + 1}  <color=#FFE070>{(i + 1) * 12} players</color>", 18, Color.White);
            }
            Resources.Register("UI/Window/Lobby", lobby);
            var dialog = Window("Dialog", blur: true);
            Panel(dialog, 110, 75, 260, 120, new Color(0.96f, 0.96f, 0.92f));
            Label(dialog, 126, 90, 230, 24, "Đang cập nhật tài nguyên", 18, Color.Black);
            Label(dialog, 126, 120, 230, 24, "资源更新中，请稍候", 18, new Color(0.2f, 0.2f, 0.2f));
            var bar = Panel(dialog, 126, 158, 228, 14, new Color(0.2f, 0.7f, 0.3f));
            bar.Type = ImageType.Filled;
            // Fills 62 percent of the bar, about 141 of its 228 pixels.
            bar.FillAmount = 0.62f;
            Resources.Register("UI/Window/Dialog", dialog);

            var module = new UISystem { uiRoot = canvas };
            // Init must come before the open events, because it registers the handlers that
            // receive them.
            module.Init(null);
            // The lobby goes first so that it lies below the dialog, which is what makes it blur.
            events.InvokeEvent(MessageInternal.OpenUI, new UIWindowArgs { name = "Lobby" });
            events.InvokeEvent(MessageInternal.OpenUI, new UIWindowArgs { name = "Dialog" });
            Runtime.RunFrame(0.02f);
            Runtime.RunFrame(0.02f);
            var pixels = Screen.ReadPixels();

            // Inside the dialog the panel keeps its flat colour; the lobby's sharp header edge is smeared.
            var (r, g, b) = Rgb(pixels, 360, 185);
            // The point (360, 185) is inside the dialog, which spans x 110 to 370 and y 75 to 195,
            // and below the bar, which ends at y = 172. The panel colour gives 0.96 * 255 = 244.8
            // and 0.92 * 255 = 234.6, so either rounding is accepted.
            Assert.InRange(r, 244, 245);
            Assert.InRange(g, 244, 245);
            Assert.InRange(b, 234, 235);
            // Reads column x = 20, left of the dialog, from y = 30 to 41, across the header's
            // lower edge at y = 36. A sharp edge would give about two colours; a blurred one gives
            // a run of shades.
            var edge = Enumerable.Range(30, 12).Select(y => Rgb(pixels, 20, y)).Distinct().Count();
            Assert.True(edge > 3, "The header edge of the blurred window is still sharp.");

            if (Environment.GetEnvironmentVariable("WRITE_SCREENSHOT") is { Length: > 0 } path)
                Png.Write(path, pixels, Width, Height);
        });
    }

    static (int, int, int) Rgb(byte[] pixels, int x, int y)
    {
        // Four bytes per pixel, row after row, with the fourth byte skipped. For (360, 185) the
        // index is (185 * 480 + 360) * 4 = 356640. Coordinates are not checked, so callers must
        // stay inside the screen.
        var i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    static SceneObject Window(string name, bool blur)
    {
        var root = new SceneObject(name) { Layer = WindowStage.UILayer };
        var rect = root.UseRectTransform();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        root.AddComponent<UIWindow>().IsBlurWindow = blur;
        // Left inactive because this is only a template; the module shows the window it opens from
        // it.
        root.SetActive(false);
        return root;
    }

    static SceneObject Child(SceneObject parent, int x, int y, int width, int height)
    {
        var item = new SceneObject("Item") { Layer = WindowStage.UILayer };
        item.SetParent(parent);
        var rect = item.UseRectTransform();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        // Anchor and pivot sit at the parent's top left corner, where the rect's y axis points up.
        // Callers count y downwards, so it is negated: y = 52 becomes -52.
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return item;
    }

    /// <summary>
    /// Returns the image so that a caller can adjust it further, as the progress bar does with its
    /// fill.
    /// </summary>
    static Image Panel(SceneObject parent, int x, int y, int width, int height, Color color)
    {
        var image = Child(parent, x, y, width, height).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static void Label(SceneObject parent, int x, int y, int width, int height, string value, int size, Color color)
    {
        var text = Child(parent, x, y, width, height).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
    }
}
