namespace Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,

    /// <summary>Clear only depth; the image keeps what was drawn before.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
