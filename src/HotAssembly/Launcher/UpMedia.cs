using System.Numerics;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Media;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Plays the looping intro video behind the launcher's widgets, in the file made for the screen's shape,
/// sized to cover the canvas; once it shows, the progress bar appears unless a tip is on screen.
/// </summary>
public class UpMedia : Behaviour
{
    const string WideScreenFile = "login16_9.mp4";
    const string OtherScreenFile = "login4_3.mp4";
    const string MovieShader = "UI/MovieImage";

    /// <summary>The display the video is drawn into; set in the scene.</summary>
    public MediaDisplay? image;

    /// <summary>Screens whose height / width lies below this count as wide.</summary>
    public float padRatio = 0.685f;

    public MediaPlayer? mediaPlayer;

    RenderTexture? videoTexture;

    protected override void Awake()
    {
        var display = image ?? throw new InvalidOperationException($"'{Name}' has no video display set in its image field.");
        var shader = Shader.Find(MovieShader) ?? throw new InvalidOperationException($"The shader '{MovieShader}' is missing.");
        display.Material = new Material(shader);
        StartShowViode();
    }

    public void StartShowViode()
    {
        var display = image ?? throw new InvalidOperationException($"'{Name}' has no video display set in its image field.");
        var size = RectSize(display.SceneObject);
        // A display laid out to nothing still gets a texture; a render texture cannot be smaller than 1x1.
        videoTexture = new RenderTexture(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), 0);

        mediaPlayer = display.SceneObject.AddComponent<MediaPlayer>();
        mediaPlayer.Events.AddListener(HandleEvent);
        mediaPlayer.AutoOpen = false;
        mediaPlayer.AutoStart = true;
        mediaPlayer.Loop = true;
        // Headless nothing can show a frame: the player then keeps the video's time without a decoder,
        // and its events (the first frame shows the progress bar) come as they would with pictures.
        mediaPlayer.DecodeFrames = Graphics.HasRealDevice;

        var resolve = display.SceneObject.AddComponent<ResolveToRenderTexture>();
        resolve.Player = mediaPlayer;
        resolve.ExternalTexture = videoTexture;

        var file = (float)Screen.Height / Screen.Width < padRatio ? WideScreenFile : OtherScreenFile;
        mediaPlayer.OpenMedia(MediaPathType.RelativeToPackageFolder, Application.PackagePath + "/" + file, true);
        display.CurrentPlayer = mediaPlayer;
    }

    void HandleEvent(MediaPlayer mp, MediaPlayerEventType eventType, MediaErrorCode errorCode)
    {
        switch (eventType)
        {
            case MediaPlayerEventType.Error:
                PlatformLog.Error("Error: " + errorCode);
                break;
            case MediaPlayerEventType.FirstFrameReady:
                if (image is { } display && IsAlive(display))
                    ChangeImageToRealSize(display, mp.VideoWidth, mp.VideoHeight);
                if (!TipOnScreen() && UpdateLocalRes.Instance is { } screen && IsAlive(screen) && screen.SliderTop is { } bar && IsAlive(bar))
                    bar.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Sizes the display so that a video of <paramref name="width"/> x <paramref name="height"/> keeps its
    /// shape: on very wide canvases it takes the canvas width, on ordinary ones the canvas height, and on
    /// narrow ones a width of 1.6 times the canvas height. An unknown size counts as 1920 x 1080.
    /// </summary>
    public void ChangeImageToRealSize(MediaDisplay image, float width, float height)
    {
        var canvas = CanvasSize(image.SceneObject);
        float a = canvas.X, b = canvas.Y;
        var c = a / b;
        if (width == 0)
            width = 1920;
        if (height == 0)
            height = 1080;
        // Twice as wide as high keeps the width, so a 16:9 video still covers the whole canvas.
        if (c >= 2f)
            b = height * a / width;
        else if (c >= 1.6f)
            a = width * b / height;
        else
        {
            a = 1.6f * b;
            b = height * a / width;
        }
        SetSize(image.SceneObject, a, b);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(mediaPlayer))
        {
            mediaPlayer.Events.RemoveAllListeners();
            mediaPlayer.Stop();
            mediaPlayer.Dispose();
        }
        if (IsAlive(videoTexture))
            DestroyImmediate(videoTexture);
    }

    static bool TipOnScreen() =>
        HotMain.Instance is { } main && IsAlive(main) && main.Tips is { } tips && IsAlive(tips) && tips.ActiveInHierarchy;

    static Vector2 CanvasSize(SceneObject item)
    {
        for (var current = item; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Canvas>() is { } canvas)
                return new Vector2(canvas.PixelRect.Width, canvas.PixelRect.Height);
        }
        return new Vector2(Screen.Width, Screen.Height);
    }

    static Vector2 RectSize(SceneObject item)
    {
        if (RectLayout.ScreenRect(item) is { } laidOut)
            return new Vector2(laidOut.Width, laidOut.Height);
        return item.RectTransform?.SizeDelta ?? Vector2.Zero;
    }

    /// <summary>Gives the rectangle this size whatever its anchors span of the parent.</summary>
    static void SetSize(SceneObject item, float width, float height)
    {
        var rect = item.RectTransform ?? item.UseRectTransform();
        var parentSize = item.Parent is { } parent ? RectSize(parent) : Vector2.Zero;
        var anchorSpan = (rect.AnchorMax - rect.AnchorMin) * parentSize;
        rect.SizeDelta = new Vector2(width, height) - anchorSpan;
    }
}
