namespace Platform.Core;

/// <summary>Flags kept on an engine object for tools and game code; the platform only stores them.</summary>
[Flags]
public enum ObjectFlags
{
    None = 0,
    HideInHierarchy = 1,
    NotEditable = 2,
    DontSave = 4,
}
