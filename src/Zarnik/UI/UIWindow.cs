namespace Zarnik;

/// <summary>The base of the game's windows.</summary>
public class UIWindow : UIBase
{
}
