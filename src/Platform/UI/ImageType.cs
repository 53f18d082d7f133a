namespace Platform.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image shows, from the fill origin.</summary>
    Filled,
}
