namespace Zarnik;

/// <summary>The controller of the local player.</summary>
public class PlayerController : Controller
{
}
