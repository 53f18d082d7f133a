namespace Zarnik;

/// <summary>The base of the game's widgets.</summary>
public class UIWidget : UIBase
{
}
