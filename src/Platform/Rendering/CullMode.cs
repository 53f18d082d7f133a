namespace Platform.Rendering;

/// <summary>Which faces of a mesh are not drawn; a material float of 0, 1 or 2 selects the same modes.</summary>
public enum CullMode
{
    Off = 0,

    /// <summary>Faces that are clockwise on the image (front faces) are not drawn.</summary>
    Front = 1,

    /// <summary>Faces that are counter-clockwise on the image (back faces) are not drawn.</summary>
    Back = 2,
}
