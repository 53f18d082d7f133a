using Zarnik;

namespace Halvo.Game;

/// <summary>The game's engine root: the framework's event and network modules, ticked every frame.</summary>
public sealed class GameEngine : Engine
{
}
