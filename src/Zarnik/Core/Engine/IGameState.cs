namespace Zarnik;

/// <summary>A game mode's state; game code gives it meaning.</summary>
public class IGameState
{
}
