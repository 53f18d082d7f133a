namespace Platform.Content;

/// <summary>How the locations of several keys combine.</summary>
public enum MergeMode
{
    /// <summary>The locations of the first key that has any.</summary>
    UseFirst,

    /// <summary>Every location of any key, once.</summary>
    Union,

    /// <summary>The locations every key has.</summary>
    Intersection,
}
