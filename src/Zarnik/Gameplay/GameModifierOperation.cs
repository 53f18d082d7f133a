namespace Zarnik;

/// <summary>How a modifier combines its magnitude with an attribute's value.</summary>
public enum GameModifierOperation
{
    Add = 0,
    Multipy = 1,
    Divide = 2,
    Override = 3,
}
