namespace Platform.Core.Host;

/// <summary>The kinds of device the game tells apart; a desktop build that is none of them is Other.</summary>
public enum DevicePlatform
{
    Other,
    Android,
    IPhone,
    WindowsEditor,
    OSXEditor,
}
