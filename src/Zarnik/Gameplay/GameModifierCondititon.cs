namespace Zarnik;

/// <summary>A permission a modifier asks for before it writes; it sees the magnitude, not the would-be result.</summary>
public abstract class GameModifierCondititon
{
    public abstract bool Check(IGameAttribute attribute, GameModifierOperation operation, float value);
}
