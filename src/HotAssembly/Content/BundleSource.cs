namespace Model;

/// <summary>Where a bundle resource took its bundle from.</summary>
[Flags]
public enum BundleSource
{
    None = 0,
    Local = 1,
    Cache = 2,
    Download = 4,
}
