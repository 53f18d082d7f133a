namespace Platform.Core;

/// <summary>The phases of a frame that platform services plug into.</summary>
public enum FramePhase
{
    /// <summary>Input, then UI pointer and selection events (step 2).</summary>
    Input,

    /// <summary>Platform services such as HTTP deliveries (step 5, before operation completions).</summary>
    Services,

    /// <summary>Cameras, image effects, the UI canvas and presentation (step 10).</summary>
    Render,
}
