namespace Platform.Rendering;

/// <summary>How a draw combines with what its target already holds.</summary>
public enum BlendMode
{
    /// <summary>The draw replaces the target's pixels.</summary>
    Off,

    /// <summary>Source over destination by the source's alpha.</summary>
    Alpha,

    /// <summary>Source added to destination.</summary>
    Additive,
}
