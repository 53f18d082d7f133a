using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// The render step of a frame: clears the screen, renders every enabled camera by depth, then the
/// content that belongs to no camera (overlay canvases), and frees pooled textures left unused.
/// </summary>
public sealed class RenderPipeline : IFrameService
{
    const string TimeProperty = "_Time";

    static readonly List<Camera> Frame = [];

    RenderPipeline()
    {
    }

    public static RenderPipeline Instance { get; } = new();

    /// <summary>Colour of the screen where no camera draws.</summary>
    public static Color ScreenClearColor { get; set; } = Color.Black;

    /// <summary>Plugs the render step into the frame loop (again after every <see cref="Runtime.Reset"/>).</summary>
    public static void Install()
    {
        Runtime.RemoveFrameService(FramePhase.Render, Instance);
        Runtime.AddFrameService(FramePhase.Render, Instance);
    }

    public void RunFrame()
    {
        // Shaders that animate (scrolling water) read the game time from this global.
        Shader.SetGlobalFloat(TimeProperty, (float)Time.GameTime);
        Graphics.PushTarget(Screen.Texture);
        try
        {
            Graphics.Clear(ScreenClearColor);
            Frame.Clear();
            var cameras = Camera.AllCameras;
            for (var i = 0; i < cameras.Count; i++)
                Frame.Add(cameras[i]);
            for (var i = 0; i < Frame.Count; i++)
            {
                if (EngineObject.IsAlive(Frame[i]) && Frame[i].IsActiveAndEnabled)
                    Frame[i].Render();
            }
            Camera.DrawOverlayContent();
        }
        finally
        {
            Graphics.PopTarget();
            Frame.Clear();
        }
        RenderTexturePool.Shared.Trim();
    }
}
