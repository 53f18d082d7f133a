namespace Zarnik;

/// <summary>An execution an effect may carry; applying an effect does not use it.</summary>
public class GameExecutionCalculation
{
}
