namespace Platform.Rendering;

/// <summary>Points in a camera's render where command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After everything is drawn, before the image-effect chain.</summary>
    BeforeImageEffects,
}
