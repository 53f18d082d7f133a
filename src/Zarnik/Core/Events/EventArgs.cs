namespace Zarnik;

/// <summary>The common base of every event argument object; handlers may also receive null.</summary>
public class EventArgs
{
}
